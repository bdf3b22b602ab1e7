namespace Ronda.Server.Core;

/// <summary>
/// The session checks of the API. Every endpoint that acts for a user calls <see cref="RequireUser"/>
/// (a registered user's own token; guests are refused with <see cref="GuestRefused"/>); a list of people
/// is reached only with a live session, the guest's included (<see cref="RequireAnySession"/>, applied
/// to every route of <see cref="Routes.PeopleLists"/> by <see cref="SessionFilter"/>).
/// </summary>
public static class Guard
{
    /// <summary>The refusal a guest gets on a call that acts for a registered user.</summary>
    public const string GuestRefused = "Esta acción requiere un usuario registrado";

    /// <summary>The call carries a live token of <paramref name="user"/>, who is not the guest.</summary>
    public static void RequireUser(HttpContext ctx, int user)
    {
        if (user == Profile.ProfileStore.GuestCode) throw ApiException.Forbidden(GuestRefused);
        RequireSession(ctx, user);
    }

    /// <summary>The call carries a live token of <paramref name="user"/> (the guest's token for the guest code).</summary>
    public static void RequireSession(HttpContext ctx, int user)
    {
        if (SessionUser(ctx) != user)
            throw ApiException.Forbidden();
    }

    /// <summary>The call carries a live token of anybody, guests included; answers whose it is.</summary>
    public static int RequireAnySession(HttpContext ctx) =>
        SessionUser(ctx) ?? throw ApiException.Forbidden();

    private static readonly object CheckedSession = new();

    /// <summary>
    /// Looks up the call's token once, before its endpoint runs (<see cref="SessionFilter"/>): on PostgreSQL
    /// the look is a query, and endpoints that waited on it synchronously each held a thread meanwhile.
    /// </summary>
    internal static async Task ReadSessionAsync(HttpContext ctx, SessionStore sessions) =>
        ctx.Items[CheckedSession] = await sessions.UserOfAsync(TokenOf(ctx));

    private static int? SessionUser(HttpContext ctx) =>
        ctx.Items.TryGetValue(CheckedSession, out var known) ? (int?)known
            : throw new InvalidOperationException("The session of " + ctx.Request.Path + " was not read: the route is outside the API group");

    public static string TokenOf(HttpContext ctx) => ctx.Request.Headers[Routes.SessionHeader].ToString();
}

/// <summary>
/// Reads the session of every API call before its endpoint runs, and refuses a call to a list of people
/// (<see cref="Routes.PeopleLists"/>) that carries no live session.
/// </summary>
public sealed class SessionFilter(SessionStore sessions) : IEndpointFilter
{
    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        await Guard.ReadSessionAsync(http, sessions);
        if (http.GetEndpoint() is RouteEndpoint { RoutePattern.RawText: { } pattern } && Routes.PeopleLists.Contains(pattern))
            Guard.RequireAnySession(http);
        return await next(context);
    }
}
