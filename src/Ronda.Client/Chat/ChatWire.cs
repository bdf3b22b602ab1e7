using Ronda.Client.Core;

namespace Ronda.Client.Chat;

/// <summary>One conversation of the browser. The keys after ChatsSinLeer are optional extras of this app's server.</summary>
public sealed class ChatsData
{
    public int Codigo;
    public string Nombre = "";
    public int ChatsSinLeer;
    public string Compania = "";
    public string UltimoMensaje = "";
    public string Fecha = "";
    public string ImgAvatar = "";

    /// <summary>The partner's picture once decoded (not a key of the reply).</summary>
    public Ronda.Platform.Media.Bitmap? TxAvatar;
}

public sealed class ChatsResponse : ResponseEnvelope
{
    public ChatsData[] Chats = [];
}

/// <summary>One stored message, oldest first in a history. The keys after Mensaje are optional extras.</summary>
public sealed class ConversacionData
{
    public int Codigo;
    public string Nombre = "";
    public string Mensaje = "";
    public long Id;
    public string IdCliente = "";
    public string Fecha = "";
    public int Estado;
}

public sealed class ConversacionResponse : ResponseEnvelope
{
    public ConversacionData[] Conversacion = [];
    public bool HayAnteriores;
}

/// <summary>The reply of a stored message; a server that sends only the envelope leaves Estado 0.</summary>
public sealed class GuardarResponse : ResponseEnvelope
{
    public long Id;
    public int Estado;
}

/// <summary>Delivery state of an own message as its bubble shows it.</summary>
public enum Entrega
{
    Pendiente = 0,
    Guardado = 1,
    Entregado = 2,
    Leido = 3,
}
