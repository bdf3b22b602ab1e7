/*
 * Holds the node names and paths that tie the challenge code to its screen layouts. Paths are
 * relative to the node being searched, a screen, a panel or a row, and those built on Content
 * start at a screen. DesafiosController looks many of them up with Require when it starts, so a
 * name changed here must change in the layout as well.
 */
namespace Ronda.Client.Challenges;

/// <summary>Node names of the challenge screens that the controllers look up.</summary>
public static class DesafiosNodes
{
    /// <summary>
    /// Set on each cloned row; loadDesafios destroys the active nodes carrying it before loading a
    /// list, so nothing else should use it.
    /// </summary>
    public const string Tag = "Desafios";
    /// <summary>
    /// Followed by the challenge's Reg, as in Desafios_12, which is how borrarDesafioData finds the
    /// row to hide.
    /// </summary>
    public const string RowPrefix = "Desafios_";

    public const string Content = "scroll/Viewport/Content";
    public const string RowPropios = Content + "/rowBasePropios";
    public const string RowOpen = Content + "/rowBaseOpen";
    public const string RowIndividuales = Content + "/rowBaseIndividuales";

    public const string VerPropio = "winVerDesafioPropio";
    public const string VerOpen = "winVerDesafioOpen";
    public const string VerIndividual = "winVerDesafioIndividual";
    public const string SolucionOpen = "winSolucionOpen";
    public const string SolucionIndividual = "winSolucionIndividual";
    public const string InpSolucion = "inpsolucion";
    public const string Buscador = "busqueda/inpbuscador";
    public const string Filtros = "filtros";
    public const string FiltrosAceptar = "filtros/tarjeta/btnaceptar";
    public const string FiltroArea = "filtros/tarjeta/droparea";
    public const string FiltroIndustria = "filtros/tarjeta/dropindustria";

    // Row children
    public const string Empresa = "empresa";
    /// <summary>
    /// Looked up in the list rows and also in the detail panels, so both need a child of this name.
    /// </summary>
    public const string Titulo = "titulo";
    public const string Descripcion = "descripcion";
    public const string BtnVer = "btnver";
    public const string BtnSolReunion = "btnsolreunion";
    /// <summary>
    /// Its action depends on the list: an individual row opens a chat with the author, an open row
    /// shows the solution panel.
    /// </summary>
    public const string BtnContactar = "btncontactar";
    public const string BtnEditar = "btneditar";
    public const string BtnEliminar = "btneliminar";
    public const string DetalleTexto = "scroll/Viewport/Content/texto";

    // Wizard
    public const string SectoresBase = Content + "/sectorBase";
    /// <summary>
    /// Followed by the sector code. Rebuilding the check-list destroys siblings whose names start
    /// with this, so other nodes beside the template must not.
    /// </summary>
    public const string SectorPrefix = "ChkSec_";
    public const string DropAreas = Content + "/droparea";
    public const string InputTitulo = Content + "/inputtitulo";
    public const string InputDescripcion = Content + "/inputdescripcion";
    public const string ResumenArea = Content + "/area/texto";
    public const string ResumenIndustria = Content + "/industria/texto";
    public const string ResumenTitulo = Content + "/titulo/texto";
    public const string ResumenDescripcion = Content + "/descripcion/texto";

    // The undo notice of a delete
    public const string Deshacer = "deshacer";

    // Other features' screens
    public const string ChatAtrasDes = "btnatrasdes";
    public const string RecibidasTipo = "tipoperfiles";
    public const string RecibidasAgendadas = "select/btnagendadas";
    public const string RecibidasRecibidas = "select/btnrecibidas";
}
