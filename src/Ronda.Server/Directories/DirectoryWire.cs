/*
 * Carries the directory's people to the client: one row per person, and the reply that wraps a
 * list of them. Text starts as "" and lists start empty, so a property nobody assigns is sent as
 * an empty value, not null. A row has open setters and can be completed in steps after it is
 * created, while the reply's properties can be set only as it is built.
 */
using Ronda.Server.Profile;

namespace Ronda.Server.Directories;

public sealed class DirectorioData
{
    public int PerCodigo { get; set; }
    public string Nombre { get; set; } = "";
    public string Apellido { get; set; } = "";
    public string Compania { get; set; } = "";
    public string Ciudad { get; set; } = "";
    public string Telefono { get; set; } = "";
    public string Estado { get; set; } = "";
    public string Stand { get; set; } = "";
    public string SitioWeb { get; set; } = "";
    public string Cargo { get; set; } = "";
    public string Descripcion { get; set; } = "";
    public string Facebook { get; set; } = "";
    public string Twitter { get; set; } = "";
    public string Instagram { get; set; } = "";
    public int Pais { get; set; }
    public string PaisDescripcion { get; set; } = "";
    public int Tipo { get; set; }
    public string TipoDescripcion { get; set; } = "";
    public int Clase { get; set; }
    public string ClaseDescripcion { get; set; } = "";
    public string ImgAvatar { get; set; } = "";
    /// <summary>
    /// Belongs to the viewer as much as to the person listed, so a row filled for one viewer must
    /// not be reused for another.
    /// </summary>
    public int Favorito { get; set; }
    public int Reunion { get; set; }
    public int AreaCodigo { get; set; }
    public string AreaDescripcion { get; set; } = "";
    public int IndustriaCodigo { get; set; }
    public string IndustriaDescripcion { get; set; } = "";
    public int PerfilActivo { get; set; }
    public int ExpPosX { get; set; }
    public int ExpPosY { get; set; }
    public int ExpReg { get; set; }
    public string SectoresTexto { get; set; } = "";
    public List<PerfilSectoresData> Sectores { get; set; } = [];

    /// <summary>In a recommendation: the codes of the sectors of interest shared with the viewer (why it is recommended).</summary>
    public List<int> SectoresComunes { get; set; } = [];

    /// <summary>The version of the row's last change in the database; never sent.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public long Version { get; set; }
}

/// <summary>
/// Setting Directorio alone gives a success reply, as ERROR stays false and both texts stay empty.
/// </summary>
public sealed class DirectorioResponse
{
    public bool ERROR { get; init; }
    public string MESSAGE { get; init; } = "";
    public string EXCEPTION { get; init; } = "";
    public IReadOnlyList<DirectorioData> Directorio { get; init; } = [];
}
