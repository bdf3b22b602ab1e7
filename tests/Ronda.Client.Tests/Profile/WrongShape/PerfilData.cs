namespace Ronda.Client.Tests.Profile.WrongShape;

/// <summary>A record of the profile's class name whose PerCodigo is text.</summary>
public sealed class PerfilData
{
    public string PerCodigo = "";
}
