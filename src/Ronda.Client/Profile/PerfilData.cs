namespace Ronda.Client.Profile;

/// <summary>
/// The profile record of a user: the sign-in reply's "User" object and the content of the profile
/// file. Member names and order are the file's and the wire's; only fields take part.
/// </summary>
public sealed class PerfilData
{
    /// <summary>Nobody signed in.</summary>
    public const int Nobody = 0;

    /// <summary>The code of a guest session.</summary>
    public const int Guest = 9999999;

    public int PerCodigo;
    public string PerUsuAcc = "";

    /// <summary>The per-device credential the backend returned; in the file only sealed, never in the clear.</summary>
    public string PerPasAcc = "";
    public string Nombre = "";
    public string Apellido = "";
    public string Compania = "";
    public string Cargo = "";
    public string Correo = "";
    public string Telefono = "";
    public string Estado = "";
    public string Ciudad = "";
    public string Direccion = "";
    public string CPF = "";
    public string Web = "";
    public int Tipo;
    public string TipoDescripcion = "";
    public int Clase;
    public string ClaseDescripcion = "";
    public int Pais;
    public string PaisDescripcion = "";
    public int Area;
    public string AreaDescripcion = "";
    public int Industria;
    public string IndustriaDescripcion = "";
    public int ChatsSinLeer;
    public string Idioma = "";
    public string IdiomaDescripcion = "";
    public string PermisoUsaChat = "";
    public string PermisoUsaReuniones = "";
    public int Activo;
    public int Puntos;
    public PerfilSectoresData[] Sectores = [];
    public MenuTipoData[] MenuTipo = [];

    public bool IsGuest => PerCodigo == Guest;

    public bool IsRegistered => PerCodigo is not (Nobody or Guest);

    /// <summary>A copy sharing the nested arrays (they are replaced whole, never edited in place).</summary>
    public PerfilData ShallowCopy() => (PerfilData)MemberwiseClone();
}

public sealed class PerfilSectoresData
{
    public int Codigo;
    public string Descripcion = "";
    public PerfilSubSectoresData[] SubSectores = [];
}

public sealed class PerfilSubSectoresData
{
    public int Codigo;
    public string Descripcion = "";
    public PerfilCategoriasData[] Categorias = [];
}

public sealed class PerfilCategoriasData
{
    public int Codigo;
    public string Descripcion = "";
}

public sealed class MenuTipoData
{
    public int Codigo;
}
