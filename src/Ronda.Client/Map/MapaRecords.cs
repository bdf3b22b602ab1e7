namespace Ronda.Client.Map;

/// <summary>One exhibitor's stand on the floor plan; kept in the stand file with these members in this order.</summary>
public sealed class MapaExpo
{
    public int Reg;
    public string Nombre = "";
    public float PointX;
    public float PointY;
    public string Tipo = "";
    public string Rubro = "";
    public string ImgAvatar = "";
    public int PerCodigo;
    public string PerNombre = "";
}

/// <summary>The stand list: the reply itself (no envelope) and the stand file's one record.</summary>
public sealed class MapaDataClass
{
    public MapaExpo[] MapaExpositores = [];

    /// <summary>
    /// The plan's width in plan units, the units of the stands' points; 0 (a server that does not
    /// send it) when the plan picture's pixels are the plan units. A sharper picture has more pixels.
    /// </summary>
    public float PlanoAncho;
}
