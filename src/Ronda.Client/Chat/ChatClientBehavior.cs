using Ronda.Client.Core;

namespace Ronda.Client.Chat;

/// <summary>The chat connection and the chat screens' requests. Its behaviour arrives with its feature.</summary>
public sealed class ChatClientBehavior : FeatureController
{
    /// <summary>Chat server host (installation setting "ChatClientBehavior.host").</summary>
    public string host = "";

    /// <summary>Chat server TCP port (installation setting "ChatClientBehavior.port").</summary>
    public int port;

    /// <summary>Endpoint path (installation setting "ChatClientBehavior.setApiName").</summary>
    public string setApiName = "";

    /// <summary>Endpoint path (installation setting "ChatClientBehavior.ApiNameBrowser").</summary>
    public string ApiNameBrowser = "";

    /// <summary>Endpoint path (installation setting "ChatClientBehavior.ApiNameChat").</summary>
    public string ApiNameChat = "";

    /// <summary>Endpoint path (installation setting "ChatClientBehavior.ApiCompartir").</summary>
    public string ApiCompartir = "";

    /// <summary>How many times the navigator's keep-alive timer has called <see cref="validateConnect"/>.</summary>
    public int ValidateConnectCalls { get; private set; }

    /// <summary>The keep-alive on the navigator's timer; the connection itself arrives with the chat feature.</summary>
    public void validateConnect() => ValidateConnectCalls++;

    /// <summary>How many times a sign-in asked for the connection.</summary>
    public int ConnectCalls { get; private set; }

    /// <summary>Connects to the chat server; the connection itself arrives with the chat feature.</summary>
    public void Connect() => ConnectCalls++;
}
