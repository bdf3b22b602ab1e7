using System.Numerics;
using Ronda.Client.Catalogue;
using Ronda.Client.Core;
using Ronda.Client.Directories;
using Ronda.Client.Meetings;
using Ronda.Client.Navigation;
using Ronda.Platform.Ui;

namespace Ronda.Client.Challenges;

/// <summary>
/// Business challenges: the three lists (individual, open, own), their detail and solution panels,
/// the solution handed to the meeting request, chat with an author, and deleting an own challenge
/// with a few seconds to undo. The creation wizard's state and requests are in the Wizard part.
/// </summary>
public sealed partial class DesafiosController : FeatureController
{
    public const int Individual = 1, Open = 2, Own = 3;

    /// <summary>Profile type that does not open the open challenges (exhibitors publish them).</summary>
    public const int ExhibitorType = 2;

    public const string ListLog = "getDesafiosData: ";
    public const string ListFailure = "Error al obtener los desafios propios";
    public const string DeleteLog = "borrarDesafioData: ";
    public const string DeleteFailure = "Error al eliminar el desafio";
    public const string Deleted = "Desafio Eliminado";
    public const string FaltaSolucion = "Falta completar la solución al desafio.";

    /// <summary>Seconds a deleted row can be brought back before the delete is sent.</summary>
    public const float UndoSeconds = 5;

    public static readonly Vector3 Hidden = new(5000, 0, 0);

    /// <summary>Endpoint path (installation setting "DesafiosController.ApiName"); no request uses it.</summary>
    public string ApiName = "";

    public string ApiNameSectores = "";
    public string ApiNameAreas = "";
    public string ApiNameGuardar = "";
    public string ApiNameDesafios = "";
    public string ApiNameBorrar = "";

    public UiNode objSectoresBase = null!;
    public Dropdown objDropAreas = null!;
    public TextInput inputTitulo = null!;
    public TextInput inputDescripcion = null!;
    public UiNode rowBasePropios = null!;
    public UiNode rowBaseOpen = null!;
    public UiNode rowBaseIndividuales = null!;
    public UiNode finderOpen = null!;
    public UiNode finderIndividuales = null!;
    public UiNode winSolucionIndividual = null!;
    public UiNode winSolucionOpen = null!;
    public UiNode winVerDesafioPropio = null!;
    public UiNode winVerDesafioIndividual = null!;
    public UiNode winVerDesafioOpen = null!;

    /// <summary>The wizard's chosen sectors, each code at most once, in the order of ticking.</summary>
    public List<SectoresData> SectoresSelected = [];

    public DesafiosData[] Desafios = [];
    public SectoresData[] Sectores = [];
    public AreasData[] Areas = [];

    /// <summary>Reg of the challenge being edited or answered; 0 = a new challenge.</summary>
    public int DesafioSelected;

    /// <summary>Type of the list last loaded (1 individual, 2 open, 3 own).</summary>
    public int TipoSelected;

    public int AreaCodSelected;
    public string AreaDesSelected = "";

    /// <summary>Author of the challenge being answered; 0 = none.</summary>
    public int PerCodigoSelected;

    // Counts list loads; a reply of an earlier load is dropped instead of filling the list of another type.
    private int _listLoad;

    private MenuController Menu => appController.menuController;

    protected override void OnStart()
    {
        var menu = Menu;
        rowBasePropios = menu.ScreenDesafiosPropios.Require(DesafiosNodes.RowPropios);
        rowBaseOpen = menu.ScreenDesafiosOpen.Require(DesafiosNodes.RowOpen);
        rowBaseIndividuales = menu.ScreenDesafiosIndividual.Require(DesafiosNodes.RowIndividuales);
        finderOpen = menu.ScreenDesafiosOpen.Require("busqueda");
        finderIndividuales = menu.ScreenDesafiosIndividual.Require("busqueda");
        winVerDesafioPropio = menu.ScreenDesafiosPropios.Require(DesafiosNodes.VerPropio);
        winVerDesafioOpen = menu.ScreenDesafiosOpen.Require(DesafiosNodes.VerOpen);
        winVerDesafioIndividual = menu.ScreenDesafiosIndividual.Require(DesafiosNodes.VerIndividual);
        winSolucionOpen = menu.ScreenDesafiosOpen.Require(DesafiosNodes.SolucionOpen);
        winSolucionIndividual = menu.ScreenDesafiosIndividual.Require(DesafiosNodes.SolucionIndividual);
        objSectoresBase = menu.ScreenDesafiosP2.Require(DesafiosNodes.SectoresBase);
        objDropAreas = menu.ScreenDesafiosP2.Require(DesafiosNodes.DropAreas).RequireComponent<Dropdown>();
        inputTitulo = menu.ScreenDesafiosP3.Require(DesafiosNodes.InputTitulo).RequireComponent<TextInput>();
        inputDescripcion = menu.ScreenDesafiosP3.Require(DesafiosNodes.InputDescripcion).RequireComponent<TextInput>();
        appController.areasController.objDropDesafiosIndividuales =
            menu.ScreenDesafiosIndividual.Require(DesafiosNodes.FiltroArea).RequireComponent<Dropdown>();
        appController.industriasController.objDropDesafiosIndividuales =
            menu.ScreenDesafiosIndividual.Require(DesafiosNodes.FiltroIndustria).RequireComponent<Dropdown>();
        HideAllPanels();
    }

    /// <summary>Loads the list of type <paramref name="tipo"/> afresh (1 individual, 2 open, 3 own).</summary>
    public void loadDesafios(int tipo)
    {
        HideAllPanels();
        TipoSelected = tipo;
        if (_pendingDelete != null) CommitDelete();
        foreach (var row in App.Tree.Root.FindActiveWithTag(DesafiosNodes.Tag)) row.Destroy();

        int load = ++_listLoad;
        var user = appController.perfilController.User;
        Menu.showLoading();
        CatalogueRequest.Send<DesafiosResponse>(this, ApiNameDesafios, ListLog, ListFailure, call => call
                .Int("PERCODIGO", user.PerCodigo)
                .Int("FLTTIPO", tipo)
                .Text("FLTBUSCAR", SearchText(tipo))
                .Int("FLTARECOD", appController.areasController.AreaFltCodSelected)
                .Int("FLTINDCOD", appController.industriasController.IndustriaFltCodSelected),
            reply =>
            {
                Menu.hidenLoading();
                if (load != _listLoad)
                {
                    Log.Write($"{ListLog}descarto la respuesta de una carga anterior");
                    return;
                }
                crearDesafios(reply.Desafios ?? []);
            },
            afterFailure: Menu.hidenLoading);
    }

    private string SearchText(int tipo) => tipo switch
    {
        Open => Menu.ScreenDesafiosOpen.Require(DesafiosNodes.Buscador).RequireComponent<TextInput>().Text,
        Individual => Menu.ScreenDesafiosIndividual.Require(DesafiosNodes.Buscador).RequireComponent<TextInput>().Text,
        _ => "",
    };

    /// <summary>One row per record, cloned from the template of the current type.</summary>
    public void crearDesafios(DesafiosData[] desafios)
    {
        UiNode[] templates = [rowBasePropios, rowBaseOpen, rowBaseIndividuales];
        foreach (var t in templates) t.SetActive(true);
        Desafios = desafios;
        if (TemplateOf(TipoSelected) is { Parent: { } parent } template)
        {
            foreach (var des in desafios)
            {
                if (_deleting.Contains(des.Reg)) continue;
                var row = template.Clone(parent, DesafiosNodes.RowPrefix + des.Reg.ToString(System.Globalization.CultureInfo.InvariantCulture));
                row.Tag = DesafiosNodes.Tag;
                row.LocalPosition = template.LocalPosition;
                row.Rotation = template.Rotation;
                row.Scale = template.Scale;
                FillRow(row, des, TipoSelected);
            }
        }
        foreach (var t in templates) t.SetActive(false);
    }

    private UiNode? TemplateOf(int tipo) => tipo switch
    {
        Individual => rowBaseIndividuales,
        Open => rowBaseOpen,
        Own => rowBasePropios,
        _ => null,
    };

    private void FillRow(UiNode row, DesafiosData des, int tipo)
    {
        SetText(row, DesafiosNodes.Empresa, des.Compania);
        SetText(row, DesafiosNodes.Titulo, des.Titulo);
        SetText(row, DesafiosNodes.Descripcion, des.Descripcion);
        Bind(row, DesafiosNodes.BtnVer, () => showVerDesafio(des));
        switch (tipo)
        {
            case Individual:
                Bind(row, DesafiosNodes.BtnSolReunion, () => showIngresarSolucion(des.Reg, des.PerCodigo));
                Bind(row, DesafiosNodes.BtnContactar, () => contactarAutor(des));
                break;
            case Open:
                Bind(row, DesafiosNodes.BtnContactar, () => showIngresarSolucion(des.Reg, des.PerCodigo));
                break;
            case Own:
                Bind(row, DesafiosNodes.BtnEditar, () => loadDataDesafio(des));
                Bind(row, DesafiosNodes.BtnEliminar, () => borrarDesafioData(des.Reg));
                break;
        }
    }

    private static void Bind(UiNode row, string child, Action action) => row.Find(child)?.GetComponent<Button>()?.OnClick.Set(action);

    private static void SetText(UiNode node, string child, string text)
    {
        if (node.Find(child)?.GetComponent<Label>() is { } label) label.Text = text;
    }

    /// <summary>Chat with a challenge's author, with the chat screen's way back to the challenges.</summary>
    private void contactarAutor(DesafiosData des)
    {
        PerfilViews.ChooseBackButton(Menu.ScreenChat, PerfilNodes.ChatBackButtons, DesafiosNodes.ChatAtrasDes);
        appController.chatController.startChat(null, des.PerCodigo, des.Compania);
    }

    public void showVerDesafio(DesafiosData desafio)
    {
        var panel = TipoSelected switch
        {
            Individual => winVerDesafioIndividual,
            Open => winVerDesafioOpen,
            Own => winVerDesafioPropio,
            _ => null,
        };
        if (panel is null) return;
        SetText(panel, DesafiosNodes.Empresa, desafio.Compania);
        SetText(panel, DesafiosNodes.Titulo, desafio.Titulo);
        SetText(panel, DesafiosNodes.DetalleTexto, desafio.Descripcion);
        ShowPanel(panel);
    }

    public void cerrarVerDesafios()
    {
        HidePanel(winVerDesafioPropio);
        HidePanel(winVerDesafioIndividual);
        HidePanel(winVerDesafioOpen);
    }

    public void showIngresarSolucion(int desreg, int percodigo)
    {
        if (TipoSelected == Open) ShowPanel(winSolucionOpen);
        if (TipoSelected == Individual) ShowPanel(winSolucionIndividual);
        DesafioSelected = desreg;
        PerCodigoSelected = percodigo;
    }

    public void closeIngresarSolucion()
    {
        HidePanel(winSolucionIndividual);
        HidePanel(winSolucionOpen);
        PerCodigoSelected = 0;
        DesafioSelected = 0;
        SolucionInput(winSolucionIndividual).Text = "";
    }

    /// <summary>Hands the solution to the meeting request: at once for an open challenge, through the slot grid for an individual one.</summary>
    public void confirmarSolcuion()
    {
        var panel = TipoSelected switch { Open => winSolucionOpen, Individual => winSolucionIndividual, _ => null };
        if (panel is null) return;
        var solucion = SolucionInput(panel).Text;
        if (solucion.Trim().Length == 0)
        {
            appController.messageController.showMessageAceptar(FaltaSolucion);
            return;
        }
        // The pair is handed over only once the solution is there, so a refused one never rides on a later request.
        var disp = appController.dispController;
        if (TipoSelected == Individual)
        {
            // Only the title bar's own back button stays: it returns to the individual challenges.
            PerfilViews.ChooseBackButton(Menu.ScreenSolicitar, MeetingNodes.SolicitarBackButtons, BackButtonNodes.Atras);
            Menu.showSolicitar(PerCodigoSelected);
        }
        disp.desafioReg = DesafioSelected;
        disp.desafioSolucion = solucion;
        if (TipoSelected == Open)
        {
            disp.PerfilCodigoDestino = PerCodigoSelected;
            disp.setSolicitarReunion();
        }
        closeIngresarSolucion();
    }

    private static TextInput SolucionInput(UiNode panel) => panel.Require(DesafiosNodes.InpSolucion).RequireComponent<TextInput>();

    private void HideAllPanels()
    {
        HidePanel(winSolucionIndividual);
        HidePanel(winSolucionOpen);
        cerrarVerDesafios();
    }

    internal static void ShowPanel(UiNode panel) => panel.LocalPosition = Vector3.Zero;

    internal static void HidePanel(UiNode panel) => panel.LocalPosition = Hidden;

    public static bool IsShown(UiNode panel) => panel.LocalPosition == Vector3.Zero;
}
