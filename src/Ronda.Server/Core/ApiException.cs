namespace Ronda.Server.Core;

/// <summary>A refused call: answered with ERROR true and this message, never with a stack trace.</summary>
public sealed class ApiException(string message, int statusCode = StatusCodes.Status400BadRequest, Exception? cause = null) : Exception(message, cause)
{
    public int StatusCode { get; } = statusCode;

    public static ApiException Forbidden(string message = "Sesión inválida") => new(message, StatusCodes.Status403Forbidden);
}
