namespace Ronda.Client.Tests.Profile.Foreign;

// The stand file's record as another implementation declares it, for the standard formatter.

[Serializable]
public sealed class MapaDataClass
{
    public MapaExpo[]? MapaExpositores;
}

[Serializable]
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
