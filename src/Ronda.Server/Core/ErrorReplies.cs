namespace Ronda.Server.Core;

/// <summary>
/// Turns every failure into the client's error reply: ERROR true with a short message,
/// never a stack trace; an empty error status from the framework gets the same body.
/// </summary>
public static class ErrorReplies
{
    public static void Use(WebApplication app)
    {
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Ronda.Server.Errors");
        var db = app.Services.GetRequiredService<Storage.Database>();
        app.Use(async (ctx, next) =>
        {
            try
            {
                await next(ctx);
            }
            catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
            {
                // The client went away; there is nobody to answer.
            }
            catch (Exception error) when (!ctx.Response.HasStarted)
            {
                var (status, message) = error switch
                {
                    ApiException api => (api.StatusCode, api.Message),
                    BadHttpRequestException bad when bad.StatusCode == StatusCodes.Status413PayloadTooLarge => (bad.StatusCode, "Solicitud demasiado grande"),
                    BadHttpRequestException bad => (bad.StatusCode, "Solicitud inválida"),
                    InvalidDataException => (StatusCodes.Status413PayloadTooLarge, "Solicitud demasiado grande"),
                    // A connection lost in the middle of a query: its transaction was rolled back by the server.
                    _ when db.Dialect.IsOutage(error) || db.Dialect.IsBusy(error) => (StatusCodes.Status503ServiceUnavailable, Storage.Database.Unavailable),
                    _ => (StatusCodes.Status500InternalServerError, "Error interno del servidor"),
                };
                // Only a lost server spaces the next attempts; a busy one is tried again by the next request.
                bool lost = status == StatusCodes.Status503ServiceUnavailable && error is not ApiException && db.Dialect.IsOutage(error);
                if (lost) db.LostConnection();
                if (status == StatusCodes.Status503ServiceUnavailable)
                    log.LogWarning("Request {Method} {Path} refused: database {State} ({Reason})", ctx.Request.Method, ctx.Request.Path,
                        error is ApiException || lost ? "unreachable" : "busy", (error.InnerException ?? error).Message);
                else if (status >= 500) log.LogError(error, "Request {Method} {Path} failed", ctx.Request.Method, ctx.Request.Path);
                ctx.Response.Clear();
                await Wire.WriteErrorAsync(ctx, status, message);
            }
        });
        app.UseStatusCodePages(ctx =>
        {
            var status = ctx.HttpContext.Response.StatusCode;
            var message = status switch
            {
                StatusCodes.Status404NotFound => "Ruta desconocida",
                StatusCodes.Status405MethodNotAllowed => "Método no permitido",
                StatusCodes.Status413PayloadTooLarge => "Solicitud demasiado grande",
                _ => "Solicitud inválida",
            };
            return Wire.WriteErrorAsync(ctx.HttpContext, status, message);
        });
    }
}
