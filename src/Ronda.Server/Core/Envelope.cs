namespace Ronda.Server.Core;

/// <summary>A reply that is only the envelope: saves, sends, and every refused call.</summary>
public sealed class EnvelopeResponse
{
    public bool ERROR { get; init; }
    public string MESSAGE { get; init; } = "";
    public string EXCEPTION { get; init; } = "";

    public static EnvelopeResponse Ok(string message = "") => new() { MESSAGE = message };

    public static EnvelopeResponse Fail(string message) => new() { ERROR = true, MESSAGE = message };
}

/// <summary>The shape of every catalogue entry: a code and its display text.</summary>
public sealed class CodigoDescripcion
{
    public int Codigo { get; init; }
    public string Descripcion { get; init; } = "";
}
