namespace Ronda.Server.Core;

/// <summary>Checks that a call acting for a user carries that user's session token.</summary>
public static class Guard
{
    public static void RequireSession(HttpContext ctx, SessionStore sessions, int user)
    {
        var token = ctx.Request.Headers[Routes.SessionHeader].ToString();
        if (!sessions.Belongs(token, user))
            throw ApiException.Forbidden();
    }
}
