namespace Ronda.Client.Profile;

/// <summary>The signed-in user's profile record. Its other fields arrive with the profile feature.</summary>
public sealed class PerfilData
{
    /// <summary>Nobody signed in.</summary>
    public const int Nobody = 0;

    /// <summary>The code of a guest session.</summary>
    public const int Guest = 9999999;

    public int PerCodigo;
}
