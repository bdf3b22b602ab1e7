/*
 * Starts a web server in this process on a free loopback port and returns it with its address.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Ronda.Bench.Server;

/// <summary>The baseline: Kestrel with one minimal endpoint that reads the form and answers a small JSON.</summary>
public static class BareKestrel
{
    public static async Task<(WebApplication App, string Url)> StartAsync()
    {
        // Logging providers are removed so that log output does not add to the cost of a request.
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        app.MapPost("/bare", async (HttpContext ctx) =>
        {
            // The form is read although the reply does not depend on it, so the baseline includes
            // parsing the body.
            var form = await ctx.Request.ReadFormAsync();
            _ = form["PERCODIGO"];
            ctx.Response.ContentType = "application/json; charset=utf-8";
            await ctx.Response.WriteAsync("{\"ERROR\":false,\"MESSAGE\":\"\",\"EXCEPTION\":\"\"}");
        });
        await app.StartAsync();
        // Port 0 lets the system choose, so the real address is known only after StartAsync. The
        // caller owns the returned app and has to stop it.
        return (app, app.Urls.First());
    }
}
