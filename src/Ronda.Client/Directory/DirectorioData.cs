using Ronda.Client.Core;
using Ronda.Client.Profile;
using Ronda.Platform.Media;

namespace Ronda.Client.Directories;

/// <summary>One participant of the directory-type lists and the profile views.</summary>
public sealed class DirectorioData
{
    public int PerCodigo;
    public string Nombre = "";
    public string Apellido = "";
    public string Compania = "";
    public string Ciudad = "";
    public string Telefono = "";
    public string Estado = "";
    public string Stand = "";
    public string SitioWeb = "";
    public string Cargo = "";
    public string Descripcion = "";
    public string Facebook = "";
    public string Twitter = "";
    public string Instagram = "";
    public int Pais;
    public string PaisDescripcion = "";
    public int Tipo;
    public string TipoDescripcion = "";
    public int Clase;
    public string ClaseDescripcion = "";

    /// <summary>Picture file name on the picture server; blank when none.</summary>
    public string ImgAvatar = "";

    /// <summary>The decoded picture, filled by the picture cache; never on the wire.</summary>
    public Bitmap? TxAvatar;

    /// <summary>1 when the signed-in user has this participant among his favourites.</summary>
    public int Favorito;
    public int Reunion;
    public int AreaCodigo;
    public string AreaDescripcion = "";
    public int IndustriaCodigo;
    public string IndustriaDescripcion = "";

    /// <summary>Non-zero when the participant's profile is active.</summary>
    public int PerfilActivo;
    public int ExpPosX;
    public int ExpPosY;
    public int ExpReg;
    public string SectoresTexto = "";
    public PerfilSectoresData[] Sectores = [];

    /// <summary>In a recommendation: the sectors of interest shared with the signed-in user.</summary>
    public int[] SectoresComunes = [];
}

public sealed class DirectorioResponse : ResponseEnvelope
{
    public DirectorioData[] Directorio = [];
}
