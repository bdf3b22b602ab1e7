using Ronda.Client.Core;

namespace Ronda.Client.Profile;

/// <summary>The sign-in reply (and the envelope of the two saves).</summary>
public sealed class PerfilResponse : ResponseEnvelope
{
    public PerfilData User = new();

    /// <summary>The session this sign-in opened; sent back with every later call.</summary>
    public string SessionToken = "";
}

public sealed class PerfilTipos
{
    public PerfilTiposData[] Tipos = [];
}

public sealed class PerfilTiposData
{
    public int Codigo;
    public string Descripcion = "";
}

public sealed class PerfilClases
{
    public PerfilClasesData[] Clases = [];
}

public sealed class PerfilClasesData
{
    public int Codigo;
    public string Descripcion = "";
}

public sealed class PerfilPaises
{
    public PerfilPaisesData[] Paises = [];
}

public sealed class PerfilPaisesData
{
    public int Codigo;
    public string Descripcion = "";
}
