using Ronda.Client.Core;
using Ronda.Platform.Media;
using Ronda.Platform.Ui;

namespace Ronda.Client.Directories;

/// <summary>One speaker of the speakers' list and of an activity.</summary>
public sealed class SpeakersData
{
    public int Reg;
    public string Nombre = "";
    public string Descripcion = "";
    public string Empresa = "";
    public string Cargo = "";
    public string ImgAvatar = "";

    /// <summary>The decoded picture, filled by the speakers' picture cache; never on the wire.</summary>
    public Bitmap? TxAvatar;

    /// <summary>The picture widget of the record's row; never on the wire.</summary>
    public Picture? ObjImage;

    /// <summary>Address of the speaker's LinkedIn page; blank when none.</summary>
    public string LinkedIn = "";
}

public sealed class SpeakersResponse : ResponseEnvelope
{
    public SpeakersData[] Speakers = [];
}

/// <summary>One sponsor company (or one company of the media gallery).</summary>
public sealed class SponsorsData
{
    public int Reg;
    public string Nombre = "";
    public string Web = "";
    public string Mail = "";
    public string Stand = "";
    public string Categoria = "";
    public string Rubros = "";
    public string ImgAvatar = "";

    /// <summary>The participant the sheet's chat button writes to.</summary>
    public int PerCodigo;

    /// <summary>The name under which that chat is opened.</summary>
    public string Compania = "";
    public string Banner = "";

    /// <summary>Address of the company's video; empty when none.</summary>
    public string Video = "";

    public Bitmap? TxBanner;
    public Bitmap? TxAvatar;
    public int PosY;
    public int PosX;
    public string Telefono = "";
    public string Correo = "";
    public string Contacto = "";
}

public sealed class SponsorsResponse : ResponseEnvelope
{
    public SponsorsData[] Sponsors = [];
}
