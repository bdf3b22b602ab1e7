using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using System.Text.Unicode;

namespace Ronda.Server.Core;

/// <summary>Writes replies as JSON with the exact, case-sensitive key names of the wire records.</summary>
public static class Wire
{
    public static JsonSerializerOptions Options { get; } = new()
    {
        PropertyNamingPolicy = null,
        // Accented text stays readable; characters that matter to HTML are still escaped.
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
        TypeInfoResolver = WireJson.Default,
    };

    private static readonly WireJson Context = new(Options);

    public static IResult Json<T>(T value, int status = StatusCodes.Status200OK) =>
        TypedResults.Json(value, (JsonTypeInfo<T>)Context.GetTypeInfo(typeof(T))!, statusCode: status);

    public static IResult Ok(string message = "") => Json(EnvelopeResponse.Ok(message));

    public static Task WriteErrorAsync(HttpContext ctx, int status, string message)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        return JsonSerializer.SerializeAsync(ctx.Response.Body, EnvelopeResponse.Fail(message), Context.EnvelopeResponse, ctx.RequestAborted);
    }
}
