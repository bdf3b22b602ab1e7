/*
 * Defines the rows and replies of the speaker and sponsor lists. SpeakerSponsorStore has Dapper
 * fill the rows by matching column aliases to property names, so renaming a property means
 * changing its alias in the query too. The endpoints then put the rows in the response types,
 * whose defaults describe a success with an empty list.
 */
namespace Ronda.Server.Directories;

public sealed class SpeakersData
{
    public int Reg { get; set; }
    public string Nombre { get; set; } = "";
    public string Descripcion { get; set; } = "";
    public string Empresa { get; set; } = "";
    public string Cargo { get; set; } = "";
    public string ImgAvatar { get; set; } = "";
    public string LinkedIn { get; set; } = "";
}

public sealed class SpeakersResponse
{
    public bool ERROR { get; init; }
    public string MESSAGE { get; init; } = "";
    public string EXCEPTION { get; init; } = "";
    public IReadOnlyList<SpeakersData> Speakers { get; init; } = [];
}

/// <summary>
/// Serves both sponsors and gallery items, which share a table and differ only in the query's
/// filter. Video is the one value changed after the query, when it holds a path starting with a
/// slash.
/// </summary>
public sealed class SponsorsData
{
    public int Reg { get; set; }
    public string Nombre { get; set; } = "";
    public string Web { get; set; } = "";
    public string Mail { get; set; } = "";
    public string Stand { get; set; } = "";
    public string Categoria { get; set; } = "";
    public string Rubros { get; set; } = "";
    public string ImgAvatar { get; set; } = "";
    public int PerCodigo { get; set; }
    public string Compania { get; set; } = "";
    public string Banner { get; set; } = "";
    public string Video { get; set; } = "";
    public int PosY { get; set; }
    public int PosX { get; set; }
    public string Telefono { get; set; } = "";
    public string Correo { get; set; } = "";
    public string Contacto { get; set; } = "";
}

public sealed class SponsorsResponse
{
    public bool ERROR { get; init; }
    public string MESSAGE { get; init; } = "";
    public string EXCEPTION { get; init; } = "";
    public IReadOnlyList<SponsorsData> Sponsors { get; init; } = [];
}
