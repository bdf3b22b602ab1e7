/*
 * Paths and child names by which the speakers' and sponsors' controllers find their widgets.
 * SpeakersController and SponsorsController pass them to Require, which they use for nodes they
 * depend on, and to Find, whose null result they tolerate. Each path is relative to the node that
 * is searched: the screen for list nodes, a row clone for row names, and InfoContent for the
 * sponsor sheet's details. A name changed here without its layout node breaks that lookup.
 */
namespace Ronda.Client.Directories;

/// <summary>Node names of the speakers' screens; their layout files use the same names.</summary>
public static class SpeakersNodes
{
    public const string Buscador = "busqueda/inpbuscador";
    public const string BtnBuscar = "busqueda/btnbuscar";
    public const string Scroll = "scroll";
    public const string Content = "scroll/Viewport/Content";
    /// <summary>
    /// The template sits inside Content, the same node the list is given for its rows, so clones
    /// and template share a parent.
    /// </summary>
    public const string RowTemplate = "scroll/Viewport/Content/speakerBase";
    public const string AvatarNull = "avatarNull";

    /// <summary>Children of a speaker row.</summary>
    public const string RowNombre = "nombre", RowEmpresa = "empresa", RowCargo = "cargo", RowLogo = "logo", RowVer = "btnverspk";

    /// <summary>The speaker's sheet.</summary>
    public const string BtnBiografia = "select/btnbiografia", BtnActividades = "select/btnactividades";
    public const string AtrasAct = "btnatrasact", Atras = "btnatras";
    public const string Nombre = "info/nombre", CargoEmpresa = "info/cargoempresa", Logo = "info/logo", BtnLinkedIn = "info/btnlinkedin";
    public const string DescripcionContent = "scrolldescripcion/Viewport/Content";
    public const string Descripcion = "scrolldescripcion/Viewport/Content/descripcion";
}

/// <summary>Node names of the sponsors' screens.</summary>
public static class SponsorsNodes
{
    public const string Titulo = "barra/titulo";
    public const string Scroll = "scroll";
    public const string Content = "scroll/Viewport/Content";
    public const string RowTemplate = "scroll/Viewport/Content/sponsorBase";
    /// <summary>
    /// AvatarNull is looked up on the list screen but BannerNull on the sheet's root, outside
    /// InfoContent.
    /// </summary>
    public const string AvatarNull = "avatarNull", BannerNull = "bannerNull";

    public const string RowNombre = "nombre", RowStand = "stand", RowLogo = "logo", RowVer = "btnver";

    /// <summary>The sheet: everything under "info/Viewport/Content".</summary>
    public const string InfoContent = "info/Viewport/Content";
    public const string Nombre = "cabecera/nombre", Stand = "cabecera/stand", Contacto = "datos/contacto/text", Telefono = "datos/telefono/text",
        Correo = "datos/correo/text", Descripcion = "datos/descripcion/text", Logo = "cabecera/logo", Banner = "banner";
    /// <summary>
    /// Joined to InfoContent before the lookup, so Video becomes "info/Viewport/Content/video". The
    /// other nodes are its children, so hiding Video hides them all.
    /// </summary>
    public const string Video = "video", VideoTexture = "video/videoTexture", VideoManager = "video/videomanager",
        VideoFallback = "video/fallback", VideoPlay = "video/fallback/btnplay", VideoFallbackText = "video/fallback/texto";
    public const string BtnWeb = "botones/btnweb", BtnContactar = "botones/btncontactar",
        BtnRepresentantes = "botones/btnrepresentantes", BtnMapa = "botones/btnmapa";

    /// <summary>Back buttons of the chat screen; the sheet's chat shows its own.</summary>
    public static readonly string[] ChatBackButtonsHidden = ["btnatrasdesopen", "btnatrasdes", "btnatras", "btnatrasdir"];
    public const string ChatBackSponsor = "btnatrasspon";

    /// <summary>Tag of the chat screen's message rows.</summary>
    public const string ChatRowsTag = "ChatConversacion";
}
