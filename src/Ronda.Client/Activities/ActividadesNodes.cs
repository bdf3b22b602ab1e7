/*
 * Holds the paths by which the programme's code reaches its nodes. The controller resolves the
 * list, the filters and the question panel from the programme's screen, and the navigator resolves
 * the detail from its own screen. Row and chip paths are relative to one clone, not to the screen.
 */
namespace Ronda.Client.Activities;

/// <summary>Node names of the programme's screens; their layout files use the same names.</summary>
public static class ActividadesNodes
{
    public const string Fechas = "filtros/fechas", Salas = "filtros/salas";
    public const string Scroll = "scroll";
    public const string Content = "scroll/Viewport/Content";
    /// <summary>
    /// The template lives in the same container as the rows, so clearing the list goes by RowTag;
    /// emptying Content would take the template along.
    /// </summary>
    public const string RowTemplate = "scroll/Viewport/Content/actividadBase";
    public const string SpeakerTemplate = "scroll/Viewport/Content/oradorBase";
    public const string AvatarNull = "avatarNull";
    public const string Pregunta = "pregunta", InputPregunta = "pregunta/tarjeta/inppregunta",
        BtnEnviar = "pregunta/tarjeta/btnenviar", BtnCerrar = "pregunta/tarjeta/btncerrar", PreguntaTitulo = "pregunta/tarjeta/actividad";
    public const string Atras = "btnatras", AtrasSpk = "btnatrasspk";

    /// <summary>Children of a row.</summary>
    public const string RowHora = "hora", RowTitulo = "titulo", RowDescripcion = "descripcion",
        RowPregunta = "titulo/btnpregunta", RowVivo = "titulo/btnvivo", RowFlecha = "descripcion/flechaselect",
        RowSpeakers = "speakers", RowSpeakersBase = "speakers/base";

    /// <summary>Children of a speaker chip.</summary>
    public const string ChipNombre = "nombre", ChipIcono = "icono";

    /// <summary>The activity's detail.</summary>
    public const string VerInfo = "scrollinfo/Viewport/Content/info";
    public const string VerTitulo = VerInfo + "/tituloactividad", VerLugar = VerInfo + "/lugar", VerHora = VerInfo + "/hora",
        VerDescripcion = VerInfo + "/descripcion", VerSpeakersBase = VerInfo + "/speakers/base", VerVivo = VerInfo + "/btnvivo",
        VerCalendario = VerInfo + "/btncalendario", VerOradoresTitulo = VerInfo + "/titulo_oradores";
    public const string ChipLogo = "logo";

    /// <summary>
    /// Tags are how generated nodes are found again: closeActividades destroys by RowTag,
    /// showVerActividades by DetailChipTag.
    /// </summary>
    public const string RowTag = "DirActividades", ChipTag = "DirOradores", DetailChipTag = "DirOradoresVer";
}
