namespace Ronda.Server.Map;

/// <summary>One exhibitor's stand on the floor plan, in plan units from the picture's top-left corner.</summary>
public sealed class MapaExpo
{
    public int Reg { get; set; }
    public string Nombre { get; set; } = "";
    public float PointX { get; set; }
    public float PointY { get; set; }
    public string Tipo { get; set; } = "";
    public string Rubro { get; set; } = "";
    public string ImgAvatar { get; set; } = "";
    public int PerCodigo { get; set; }
    public string PerNombre { get; set; } = "";
}

/// <summary>The stand list: this record itself is the reply, without an envelope.</summary>
public sealed class MapaDataClass
{
    public IReadOnlyList<MapaExpo> MapaExpositores { get; init; } = [];

    /// <summary>
    /// The plan's width in plan units (the plain plan picture's width in pixels), so that a client
    /// showing a sharper copy maps the stands onto it; 0 when there is no plan picture.
    /// </summary>
    public float PlanoAncho { get; init; }
}
