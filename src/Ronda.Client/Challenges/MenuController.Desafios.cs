using Ronda.Client.Challenges;
using Ronda.Client.Directories;
using Ronda.Platform.Ui;

namespace Ronda.Client.Navigation;

/// <summary>The navigator's entries of the business challenges: menus, wizard steps, lists, author card, challenge meetings.</summary>
public sealed partial class MenuController
{
    public const string DebeSeleccionarArea = "Debe selecionar el Area.";
    public const string DebeSeleccionarIndustria = "Debe seleccionar la Industria.";
    public const string FaltaTitulo = "Falta completar el Titulo.";
    public const string FaltaDescripcion = "Falta completar la Descripcion.";

    /// <summary>Seconds the received-meetings screen gets before its dropdown is set.</summary>
    public const float ReunionesSelectSeconds = 0.5f;

    private DesafiosController Desafios => appController.desafiosController;

    private bool IsExhibitor => appController.perfilController.User.Tipo == DesafiosController.ExhibitorType;

    public void showDesafiosMenu() => SwitchTo(ScreenId.ScreenDesafiosMenu, () =>
        // Exhibitors publish the open challenges and do not answer them: their menu leaves that list out.
        ScreenDesafiosMenu.Find("scroll/Viewport/Content/btnopen")?.SetActive(!IsExhibitor));

    public void showDesafiosSubMenu() => SwitchTo(ScreenId.ScreenDesafiosSubMenu);

    public void showCrearDesafiosP1() => showPerfilDatos(1);

    public void showCrearDesafiosP2()
    {
        SwitchTo(ScreenId.ScreenDesafiosP2);
        Desafios.loadDesafiosAreas();
        Desafios.loadDesafiosSectores();
    }

    /// <summary>Step 3 after the area and sector checks; the later message replaces the earlier one.</summary>
    public void showCrearDesafiosP3()
    {
        var des = Desafios;
        bool ok = true;
        if (des.AreaCodSelected == 0) { Message(DebeSeleccionarArea); ok = false; }
        if (des.SectoresSelected.Count == 0) { Message(DebeSeleccionarIndustria); ok = false; }
        if (ok) SwitchTo(ScreenId.ScreenDesafiosP3);
    }

    /// <summary>Step 4 after the title and description checks (a text of blanks passes), with the summary filled.</summary>
    public void showCrearDesafiosP4()
    {
        var des = Desafios;
        bool ok = true;
        if (des.inputTitulo.Text.Length == 0) { Message(FaltaTitulo); ok = false; }
        if (des.inputDescripcion.Text.Length == 0) { Message(FaltaDescripcion); ok = false; }
        if (!ok) return;

        SetSummary(DesafiosNodes.ResumenArea, des.AreaDesSelected);
        SetSummary(DesafiosNodes.ResumenIndustria, string.Concat(des.SectoresSelected.Select(s => s.Descripcion + "\n")));
        SetSummary(DesafiosNodes.ResumenTitulo, des.inputTitulo.Text);
        SetSummary(DesafiosNodes.ResumenDescripcion, des.inputDescripcion.Text);
        // The tree lays the summary out again in the frame its texts change: switching its layout off
        // until a later call would only show it broken for those frames.
        DesafioActivateContentP4();
        SwitchTo(ScreenId.ScreenDesafiosP4);
    }

    /// <summary>Turns the vertical layout of the step-4 summary (back) on.</summary>
    public void DesafioActivateContentP4() => SummaryLayout.Enabled = true;

    private VerticalLayout SummaryLayout => ScreenDesafiosP4.Require(DesafiosNodes.Content).RequireComponent<VerticalLayout>();

    private void SetSummary(string path, string text) => ScreenDesafiosP4.Require(path).RequireComponent<Label>().Text = text;

    private void Message(string text) => appController.messageController.showMessageAceptar(text);

    public void showDesafiosPropios()
    {
        SwitchTo(ScreenId.ScreenDesafiosPropios);
        Desafios.loadDesafios(DesafiosController.Own);
    }

    /// <summary>Nothing happens for an exhibitor (profile type 2).</summary>
    public void showDesafiosOpen()
    {
        if (IsExhibitor) return;
        SwitchTo(ScreenId.ScreenDesafiosOpen);
        var des = Desafios;
        var search = ScreenDesafiosOpen.Require(DesafiosNodes.Buscador).RequireComponent<TextInput>();
        search.OnEndEdit.Set(_ => des.loadDesafios(DesafiosController.Open));
        des.loadDesafios(DesafiosController.Open);
    }

    public void showDesafiosIndividuales()
    {
        SwitchTo(ScreenId.ScreenDesafiosIndividual);
        appController.areasController.AreaFltCodSelected = 0;
        appController.industriasController.IndustriaFltCodSelected = 0;
        var des = Desafios;
        des.loadDesafios(DesafiosController.Individual);
        var filtros = ScreenDesafiosIndividual.Require(DesafiosNodes.Filtros);
        HidePanel(filtros);
        ScreenDesafiosIndividual.Require(DesafiosNodes.Buscador).RequireComponent<TextInput>()
            .OnEndEdit.Set(_ => des.loadDesafios(DesafiosController.Individual));
        ScreenDesafiosIndividual.Require(DesafiosNodes.FiltrosAceptar).RequireComponent<Button>().OnClick.Set(() =>
        {
            HidePanel(filtros);
            des.loadDesafios(DesafiosController.Individual);
        });
    }

    public void backToDesafiosIndividuales() => SwitchTo(ScreenId.ScreenDesafiosIndividual, rememberBack: false);

    public void showDesafiosIndividualesFiltros()
    {
        appController.areasController.loadAreas();
        appController.industriasController.loadIndustrias();
        appController.areasController.AreaFltCodSelected = 0;
        appController.industriasController.IndustriaFltCodSelected = 0;
        ShowPanel(ScreenDesafiosIndividual.Require(DesafiosNodes.Filtros));
    }

    /// <summary>The card of an open challenge's author, from the participants the directory has loaded.</summary>
    public void showPerfilOpen(int percodigo)
    {
        Log.Write("Ver Perfil: " + percodigo);
        codigoPerfilActivo = percodigo;
        var screen = ScreenPerfil;
        PerfilViews.ChooseBackButton(screen, [PerfilNodes.AtrasDir, PerfilNodes.AtrasEnv, PerfilNodes.AtrasRec, PerfilNodes.AtrasDesOpen], PerfilNodes.AtrasDesOpen);
        var dir = Directorio;
        var info = screen.Require(PerfilNodes.Info);
        foreach (var p in dir.AllDirectorio.Where(p => p.PerCodigo == percodigo))
        {
            PerfilViews.SetText(info, PerfilNodes.Empresa, p.Compania);
            PerfilViews.SetText(info, "contacto", p.Nombre + " " + p.Apellido);
            PerfilViews.SetText(info, "area", p.AreaDescripcion);
            PerfilViews.SetText(info, "industria", p.IndustriaDescripcion);
            PerfilViews.SetText(info, PerfilNodes.Cargo, appController.idiomaController.traducirMensaje(p.Cargo));
            PerfilViews.ShowPicture(info, p.ImgAvatar, p.TxAvatar, dir.avatarNull);
        }
        ShowAtOrigin(screen);
        ScreenActive = ScreenId.ScreenPerfil;
    }

    public void showDesafiosOpenMisDesafiadas() => PrepareRecibidas(1, DesafiosNodes.RecibidasAgendadas);

    public void showDesafiosOpenVerReuniones() => PrepareRecibidas(1, DesafiosNodes.RecibidasRecibidas);

    /// <summary>The received meetings in the challenge area: its dropdown, one tab, and its way back here.</summary>
    private void PrepareRecibidas(int tipo, string tab)
    {
        SwitchTo(ScreenId.ScreenRecibidas);
        SetChildActive(ScreenRecibidas, BackButtonNodes.Atras, false);
        SetChildActive(ScreenRecibidas, BackButtonNodes.AtrasDesOpen, true);
        ScreenRecibidas.Require(DesafiosNodes.RecibidasTipo).RequireComponent<Dropdown>().SetValueWithoutNotify(tipo);
        // The tab's own handler lists its meetings when it turns on; a tab already on lists them here.
        var toggle = ScreenRecibidas.Require(tab).RequireComponent<Toggle>();
        if (toggle.IsOn) appController.reunionesController.loadReuniones();
        else toggle.IsOn = true;
    }

    public void showReunionesOpen()
    {
        showReuniones();
        App.Host.Scheduler.Invoke(reunionesOpenSelect, ReunionesSelectSeconds);
    }

    public void showReunionesIndividuales()
    {
        showReuniones();
        App.Host.Scheduler.Invoke(reunionesIndividualesSelect, ReunionesSelectSeconds);
    }

    public void reunionesOpenSelect() => SelectTipoPerfiles(1);

    public void reunionesIndividualesSelect() => SelectTipoPerfiles(2);

    private void SelectTipoPerfiles(int entry)
    {
        ScreenRecibidas.Require(DesafiosNodes.RecibidasTipo).RequireComponent<Dropdown>().Value = entry;
    }
}
