namespace Ronda.Client.Core;

/// <summary>The first fields of every reply record whose name ends in Response.</summary>
public abstract class ResponseEnvelope
{
    /// <summary>True when the backend reports a failure.</summary>
    public bool ERROR;

    /// <summary>The backend's message; shown only by the calls that ask for it.</summary>
    public string MESSAGE = "";

    /// <summary>The backend's technical detail; never shown.</summary>
    public string EXCEPTION = "";
}

/// <summary>The reply of a call that answers the envelope alone.</summary>
public sealed class EnvelopeReply : ResponseEnvelope
{
}

/// <summary>The reply of a call whose body is not read (only the usable-reply test applies).</summary>
public sealed class UnreadReply
{
    public string Body = "";
}
