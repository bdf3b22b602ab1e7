/*
 * Compares the application id sent in a request header with the configured one and throws a 403
 * ApiException before the endpoint runs if they differ.
 */
using System.Security.Cryptography;
using System.Text;

namespace Ronda.Server.Core;

/// <summary>Refuses every API call whose "APPID" header is not this installation's application id.</summary>
public sealed class AppIdFilter(ServerOptions options) : IEndpointFilter
{
    public const string WrongAppId = "Aplicación no autorizada";

    public ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var sent = context.HttpContext.Request.Headers[Routes.AppIdHeader].ToString();
        if (!Matches(sent, options.AppId)) throw ApiException.Forbidden(WrongAppId);
        return next(context);
    }

    /// <summary>
    /// Exact, case-sensitive match on UTF-8 bytes; for equal lengths, the time taken does not
    /// reveal where they differ.
    /// </summary>
    public static bool Matches(string sent, string expected) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(sent), Encoding.UTF8.GetBytes(expected));
}
