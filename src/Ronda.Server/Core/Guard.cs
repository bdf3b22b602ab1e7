namespace Ronda.Server.Core;

/// <summary>
/// The session checks of the API. Every endpoint that acts for a user calls <see cref="RequireUser"/>
/// (a registered user's own token; guests are refused with <see cref="GuestRefused"/>); a list of people
/// is reached only with a live session, the guest's included (<see cref="RequireAnySession"/>, applied
/// to every route of <see cref="Routes.PeopleLists"/> by <see cref="PeopleListFilter"/>).
/// </summary>
public static class Guard
{
    /// <summary>The refusal a guest gets on a call that acts for a registered user.</summary>
    public const string GuestRefused = "Esta acción requiere un usuario registrado";

    /// <summary>The call carries a live token of <paramref name="user"/>, who is not the guest.</summary>
    public static void RequireUser(HttpContext ctx, SessionStore sessions, int user)
    {
        if (user == Profile.ProfileStore.GuestCode) throw ApiException.Forbidden(GuestRefused);
        RequireSession(ctx, sessions, user);
    }

    /// <summary>The call carries a live token of <paramref name="user"/> (the guest's token for the guest code).</summary>
    public static void RequireSession(HttpContext ctx, SessionStore sessions, int user)
    {
        if (SessionUser(ctx, sessions) != user)
            throw ApiException.Forbidden();
    }

    /// <summary>The call carries a live token of anybody, guests included; answers whose it is.</summary>
    public static int RequireAnySession(HttpContext ctx, SessionStore sessions) =>
        SessionUser(ctx, sessions) ?? throw ApiException.Forbidden();

    private static readonly object CheckedSession = new();

    /// <summary>The token's user, looked up once per request: a list of people is checked by its filter and then by its endpoint.</summary>
    private static int? SessionUser(HttpContext ctx, SessionStore sessions)
    {
        if (ctx.Items.TryGetValue(CheckedSession, out var known)) return (int?)known;
        var user = sessions.UserOf(TokenOf(ctx));
        ctx.Items[CheckedSession] = user;
        return user;
    }

    public static string TokenOf(HttpContext ctx) => ctx.Request.Headers[Routes.SessionHeader].ToString();
}

/// <summary>Refuses a call to a list of people (<see cref="Routes.PeopleLists"/>) that carries no live session.</summary>
public sealed class PeopleListFilter(SessionStore sessions) : IEndpointFilter
{
    public ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        if (http.GetEndpoint() is RouteEndpoint { RoutePattern.RawText: { } pattern } && Routes.PeopleLists.Contains(pattern))
            Guard.RequireAnySession(http, sessions);
        return next(context);
    }
}
