namespace Ronda.Client.Content;

/// <summary>
/// Which slide the demo's next and previous buttons go to. A slide is for the user when its
/// profile type is 0 or the user's own. Each step skips at most one slide that is not for the
/// user, and going back never lands on the first slide (it wraps to the last one instead);
/// users of the demo know these moves, so they are kept exactly.
/// </summary>
public static class DemoStepping
{
    public static bool EsParaUsuario(IReadOnlyList<int> tiposPerfil, int posicion, int tipoUsuario)
    {
        // A slide without a recorded type is shown to everybody.
        int tipo = posicion >= 0 && posicion < tiposPerfil.Count ? tiposPerfil[posicion] : 0;
        return tipo == 0 || tipo == tipoUsuario;
    }

    /// <summary>The position after <paramref name="actual"/>, or -1 when there are no slides.</summary>
    public static int Siguiente(int actual, int cantidad, IReadOnlyList<int> tiposPerfil, int tipoUsuario)
    {
        if (cantidad <= 0) return -1;
        int ultima = cantidad - 1;
        int p = actual + 1;
        if (p > ultima) p = 0;
        if (!EsParaUsuario(tiposPerfil, p, tipoUsuario))
        {
            p++;
            if (p > ultima) p = 0;
        }
        return p;
    }

    /// <summary>The position before <paramref name="actual"/>, or -1 when there are no slides.</summary>
    public static int Anterior(int actual, int cantidad, IReadOnlyList<int> tiposPerfil, int tipoUsuario)
    {
        if (cantidad <= 0) return -1;
        int ultima = cantidad - 1;
        int p = actual - 1;
        if (p <= 0) p = ultima;
        if (!EsParaUsuario(tiposPerfil, p, tipoUsuario)) p--;
        if (p <= 0) p = ultima;
        return p;
    }
}
