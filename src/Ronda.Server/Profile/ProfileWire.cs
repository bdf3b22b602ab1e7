/*
 * Carries a participant's profile and the lookup lists around it as plain data without behaviour,
 * apart from one copy method. A PerfilResponse wraps a single PerfilData, whose sectors nest
 * sub-sectors, which in turn nest categories; SectorTree builds those three levels. Strings and
 * lists start empty instead of null, so a member nobody sets is still there as an empty value. The
 * sign-in cache keeps one PerfilData per name and hands out shallow copies, so setting a plain
 * property on a copy leaves the cached profile as it was.
 */
using Ronda.Server.Core;

namespace Ronda.Server.Profile;

// Reply records of the profile calls; property names and order are the wire keys.

public sealed class PerfilData
{
    public int PerCodigo { get; set; }
    public string PerUsuAcc { get; set; } = "";
    public string PerPasAcc { get; set; } = "";
    public string Nombre { get; set; } = "";
    public string Apellido { get; set; } = "";
    public string Compania { get; set; } = "";
    public string Cargo { get; set; } = "";
    public string Correo { get; set; } = "";
    public string Telefono { get; set; } = "";
    public string Estado { get; set; } = "";
    public string Ciudad { get; set; } = "";
    public string Direccion { get; set; } = "";
    public string CPF { get; set; } = "";
    public string Web { get; set; } = "";
    public int Tipo { get; set; }
    public string TipoDescripcion { get; set; } = "";
    public int Clase { get; set; }
    public string ClaseDescripcion { get; set; } = "";
    public int Pais { get; set; }
    public string PaisDescripcion { get; set; } = "";
    public int Area { get; set; }
    public string AreaDescripcion { get; set; } = "";
    public int Industria { get; set; }
    public string IndustriaDescripcion { get; set; } = "";
    public int ChatsSinLeer { get; set; }
    public string Idioma { get; set; } = "";
    public string IdiomaDescripcion { get; set; } = "";
    public string PermisoUsaChat { get; set; } = "";
    public string PermisoUsaReuniones { get; set; } = "";
    public int Activo { get; set; }
    public int Puntos { get; set; }
    /// <summary>
    /// ShallowCopy copies only the reference, so all copies of a profile point at this same list.
    /// Assign a new list to change one copy; adding to this one would show up in the others.
    /// </summary>
    public List<PerfilSectoresData> Sectores { get; set; } = [];
    public List<MenuTipoData> MenuTipo { get; set; } = [];

    /// <summary>A copy sharing the nested lists, which are never changed once loaded.</summary>
    internal PerfilData ShallowCopy() => (PerfilData)MemberwiseClone();
}

public sealed class PerfilSectoresData
{
    public int Codigo { get; set; }
    public string Descripcion { get; set; } = "";
    /// <summary>
    /// Stays empty when the participant has the sector but none of its sub-sectors.
    /// </summary>
    public List<PerfilSubSectoresData> SubSectores { get; set; } = [];
}

public sealed class PerfilSubSectoresData
{
    public int Codigo { get; set; }
    public string Descripcion { get; set; } = "";
    public List<PerfilCategoriasData> Categorias { get; set; } = [];
}

public sealed class PerfilCategoriasData
{
    public int Codigo { get; set; }
    public string Descripcion { get; set; } = "";
}

public sealed class MenuTipoData
{
    public int Codigo { get; set; }
}

/// <summary>
/// ERROR defaults to false, so a failure has to set it explicitly. The properties are init-only and
/// must be given when the object is created.
/// </summary>
public sealed class PerfilResponse
{
    public bool ERROR { get; init; }
    public string MESSAGE { get; init; } = "";
    public string EXCEPTION { get; init; } = "";
    /// <summary>
    /// Not null unless a caller assigns null: a reply built without a profile carries an empty one
    /// with PerCodigo 0, so ERROR tells failure apart, not a missing User.
    /// </summary>
    public PerfilData User { get; init; } = new();

    /// <summary>Sent back by the client in the session header on every later call.</summary>
    public string SessionToken { get; init; } = "";
}

public sealed class PerfilTipos
{
    public IReadOnlyList<CodigoDescripcion> Tipos { get; init; } = [];
}

public sealed class PerfilClases
{
    public IReadOnlyList<CodigoDescripcion> Clases { get; init; } = [];
}

public sealed class PerfilPaises
{
    public IReadOnlyList<CodigoDescripcion> Paises { get; init; } = [];
}
