namespace Ronda.Server.Map;

/// <summary>One exhibitor's stand on the floor plan, in the plan picture's pixels from its top-left corner.</summary>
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
}
