/*
 * Fetches the user's meetings for the chosen type and filter, and builds one row per record by
 * cloning a template node. OnStart finds the nodes and wires the tabs, so it has to run before
 * anything else here. After that loadReuniones posts the request, crearReuniones replaces the rows
 * and FillRow sets up each one. The grid layout is off from the request until activarGrilla turns
 * it on again, after a failure or shortly after the rows are built. Cancelling goes through a
 * question box and the binding table before it returns here.
 */
using Ronda.Client.Core;
using Ronda.Platform.Ui;

namespace Ronda.Client.Meetings;

/// <summary>
/// The meetings the user takes part in (sent and received requests, scheduled and cancelled meetings),
/// one row each with its state colour and the buttons its state allows; cancellation and the
/// challenge solution attached to a request.
/// </summary>
public sealed class ReunionesController : FeatureController
{
    public const string ListFailure = "Ocurrio un error en reuniones";
    public const string CancelFailure = "Ocurrio un error al cancelar";
    public const string Cancelled = "Reunion cancelada!";
    public const string Cancelling = "Cancelando reunion...";
    public const string CancelQuestion = "Desea cancelar la reunión?";
    public const string Tag = "DirReuniones";
    public const float GridDelaySeconds = 0.3f;

    /// <summary>The list last received.</summary>
    public ReunionesData[] Reuniones = [];

    /// <summary>Endpoint path (installation setting "ReunionesController.ApiName").</summary>
    public string ApiName = "";

    /// <summary>Endpoint path (installation setting "ReunionesController.ApiNameCancelar").</summary>
    public string ApiNameCancelar = "";

    /// <summary>
    /// These nodes stay null until OnStart assigns them.
    /// </summary>
    public UiNode perfilBase = null!;
    public UiNode Content = null!;
    public UiNode winDesafioSolucion = null!;
    public Dropdown TipoPerfil = null!;
    public Dropdown FiltroVer = null!;
    public UiNode infoText = null!;

    /// <summary>State-mark colours by EstadoTipo 1 to 4 (installation settings).</summary>
    public UiColor ColorEnviadas = new(0xF2, 0x99, 0x1D);
    public UiColor ColorRecibidas = new(0x2F, 0x80, 0xED);
    public UiColor ColorAgendadas = new(0x33, 0x6D, 0x1A);
    public UiColor ColorCanceladas = new(0xC0, 0x39, 0x2B);

    private UiNode Screen => appController.menuController.ScreenRecibidas;

    protected override void OnStart()
    {
        var screen = Screen;
        perfilBase = screen.Require(MeetingNodes.ListRowTemplate);
        Content = screen.Require(MeetingNodes.ListContent);
        winDesafioSolucion = screen.Require(MeetingNodes.WinDesafio);
        TipoPerfil = screen.Require(MeetingNodes.TipoPerfiles).RequireComponent<Dropdown>();
        FiltroVer = screen.Require(MeetingNodes.FiltroVer).RequireComponent<Dropdown>();
        infoText = screen.Require(MeetingNodes.InfoText);
        cerrarDesafioSolucion();
        var menu = appController.menuController;
        // Only the tab that turns on lists its meetings, so one tap makes one request.
        foreach (var (path, filtro) in new[] { (MeetingNodes.BtnEnviadas, 1), (MeetingNodes.BtnRecibidas, 2), (MeetingNodes.BtnAgendadas, 3), (MeetingNodes.BtnCanceladas, 4) })
            screen.Require(path).RequireComponent<Toggle>().OnValueChanged.Set(on => { if (on) menu.selectReuniones(filtro); });
        // Reloads only while the list screen is on. MenuController.showVerReuniones resets this
        // dropdown without notifying, since it calls loadReuniones itself.
        TipoPerfil.OnValueChanged.Set(_ => { if (Screen.ActiveSelf) loadReuniones(); });
    }

    /// <summary>
    /// Both dropdown values are read when the request is built, so callers set them first, as
    /// selectReuniones does with the filter. On success crearReuniones ends the loading overlay; on
    /// failure the request chain does, and the earlier rows stay.
    /// </summary>
    public void loadReuniones()
    {
        if (Content.GetComponent<GridLayout>() is { } grid) grid.Enabled = false;
        Content.MarkLayoutDirty();
        winDesafioSolucion.LocalPosition = MessageController.Hidden;
        var menu = appController.menuController;
        menu.showLoading();
        App.Backend.Post<ReunionesResponse>(ApiName, "getReunionesData: ")
            .Int("PERCODIGO", appController.perfilController.User.PerCodigo)
            .Int("PERTIPO", TipoPerfil.Value)
            .Int("FILTROVER", FiltroVer.Value)
            .Failure(ListFailure)
            .HideLoadingOnFailure()
            .OnFailure(activarGrilla)
            .Send(reply =>
            {
                Reuniones = reply.Reuniones;
                crearReuniones();
            });
    }

    public void crearReuniones()
    {
        // FillRow doesn't switch rows on, so the template is active while it is cloned and goes
        // off again after the loop.
        perfilBase.SetActive(true);
        // The template is skipped because the loop below still clones it.
        foreach (var row in Screen.FindActiveWithTag(Tag))
            if (row != perfilBase) row.Destroy();
        // Shown first and hidden by the first record, so it remains only when the list is empty.
        infoText.SetActive(true);
        // A missing or non-numeric interval counts as 0, which makes a meeting's end equal to its
        // start.
        int minutes = int.TryParse(appController.Configuracion?.SisEventoHorarioIntervalo, out var m) ? m : 0;
        // Read once, so that all rows are judged against the same moment.
        var now = EventTime.Now(appController.Configuracion, App.Environment.Time);
        foreach (var d in Reuniones)
        {
            infoText.SetActive(false);
            var row = perfilBase.Clone(perfilBase.Parent!, "Reu_" + d.PerCodigo);
            row.Tag = Tag;
            row.Scale = perfilBase.Scale;
            row.Size = perfilBase.Size;
            FillRow(row, d, minutes, now);
        }
        perfilBase.SetActive(false);
        appController.menuController.hidenLoading();
        App.Host.Scheduler.Invoke(activarGrilla, GridDelaySeconds);
    }

    /// <summary>
    /// Buttons get their handlers through closures over this record, so a click acts on the data
    /// the row was built from, even after Reuniones is replaced.
    /// </summary>
    private void FillRow(UiNode row, ReunionesData d, int minutes, DateTime now)
    {
        SetText(row, MeetingNodes.RowEmpresa, d.Compania);
        SetText(row, MeetingNodes.RowNombre, d.Nombre + " " + d.Apellido);
        SetText(row, MeetingNodes.RowFecha, d.Fecha);
        SetText(row, MeetingNodes.RowHora, d.Hora);
        // An EstadoTipo outside 1 to 4 gives no colour and leaves the tint as it is.
        if (row.Find(MeetingNodes.RowEstado)?.GetComponent<Picture>() is { } estado && ColorFor(d.EstadoTipo) is { } color)
            estado.Tint = color;

        bool link = d.ReunionLink.Length > 0;
        row.Find(MeetingNodes.RowCameraOff)?.SetActive(!link);
        var camera = row.Find(MeetingNodes.RowCameraOn);
        camera?.SetActive(link);
        if (link) camera?.GetComponent<Button>()?.OnClick.Set(() => appController.menuController.OpenUrlNavigatorExternal(d.ReunionLink));

        var cancel = row.Require(MeetingNodes.RowCancelar);
        int reunion = d.Reunion, otro = d.PerCodigo;
        // The question box receives the operation's name as text; it must match the entry in
        // MeetingsBindings, which leads back to cancelarReunionEnviada.
        cancel.RequireComponent<Button>().OnClick.Set(() => appController.messageController.showMessageAceptarCancelar(CancelQuestion, "cancelarReunion", reunion));

        var accept = row.Require(MeetingNodes.RowAceptar);
        if (d.Estado == 2)
        {
            accept.SetActive(false);
        }
        else
        {
            accept.RequireComponent<Button>().OnClick.Set(() => appController.menuController.showCoordinar(reunion, otro));
            // Tipo 1 keeps the button hidden; with Tipo 2 and Estado 1, for example, it shows and
            // opens the coordination screen.
            accept.SetActive(d.Tipo != 1);
        }

        var desafio = row.Require(MeetingNodes.RowDesafio);
        desafio.SetActive(d.DesafioReg != 0);
        if (d.DesafioReg != 0) desafio.RequireComponent<Button>().OnClick.Set(() => showDesafioSolucion(d.DesafioSolucion));

        // Has to come after the accept rule above, which would switch the button on again for
        // Estado 3 with Tipo 2.
        if (d.Estado == 3)
        {
            accept.SetActive(false);
            cancel.SetActive(false);
        }
        row.Find(MeetingNodes.RowVerPerfil)?.GetComponent<Button>()?.OnClick.Set(() =>
        {
            if (d.Tipo == 1) appController.menuController.showPerfilEnviadas(otro);
            else appController.menuController.showPerfilRecibidas(otro);
        });

        // A meeting is over once its slot has ended; at the exact end time it is not yet.
        var end = EventTime.End(d.ReunionFecha, d.Hora, minutes);
        // A 10:00 meeting with 30 minutes is unlocked at 10:29 and locked at 10:31. End returns
        // null for an unreadable date or time, and the row then stays unlocked.
        row.Find(MeetingNodes.RowBloqueo)?.SetActive(end is { } e && e < now);
    }

    private UiColor? ColorFor(int estadoTipo) => estadoTipo switch
    {
        1 => ColorEnviadas,
        2 => ColorRecibidas,
        3 => ColorAgendadas,
        4 => ColorCanceladas,
        _ => null,
    };

    /// <summary>
    /// A row without this child, or without a label on it, is passed over silently.
    /// </summary>
    private static void SetText(UiNode row, string child, string text)
    {
        if (row.Find(child)?.GetComponent<Label>() is { } label) label.Text = text;
    }

    /// <summary>
    /// The window is opened and closed by position alone: zero brings it into view,
    /// MessageController.Hidden puts it away.
    /// </summary>
    public void showDesafioSolucion(string texto)
    {
        if (winDesafioSolucion.Find(MeetingNodes.TextoSolucion)?.GetComponent<Label>() is { } label) label.Text = texto;
        winDesafioSolucion.LocalPosition = System.Numerics.Vector3.Zero;
    }

    public void cerrarDesafioSolucion() => winDesafioSolucion.LocalPosition = MessageController.Hidden;

    /// <summary>
    /// Marks the content dirty after enabling the grid, so the rows are arranged anew; without a
    /// grid it does nothing.
    /// </summary>
    public void activarGrilla()
    {
        if (Content.GetComponent<GridLayout>() is not { } grid) return;
        grid.Enabled = true;
        Content.MarkLayoutDirty();
    }

    /// <summary>
    /// Runs once the user has accepted the question; the overlay and notice go up before the
    /// request is sent.
    /// </summary>
    public void cancelarReunionEnviada(int reunion)
    {
        appController.menuController.showLoading();
        appController.messageController.showMessageAdvertir(Cancelling);
        setCancelarReunion(reunion);
    }

    /// <summary>Cancels the meeting; a refusal shows the backend's reason instead of a success.</summary>
    public void setCancelarReunion(int reunion)
    {
        var menu = appController.menuController;
        var messages = appController.messageController;
        App.Backend.Post<MeetingReply>(ApiNameCancelar, "setEnviadaCancelar: ")
            .Int("PERCODIGO", appController.perfilController.User.PerCodigo)
            .Int("REUREG", reunion)
            .Failure(CancelFailure)
            .ErrorNotConsulted()
            .HideLoadingOnFailure()
            .Send(reply =>
            {
                // The chain is marked ErrorNotConsulted, and this callback tests the flag itself:
                // a refusal shows the backend's text, or CancelFailure when that is empty.
                if (reply.ERROR)
                {
                    messages.showMessageAceptar(reply.MESSAGE.Length > 0 ? reply.MESSAGE : CancelFailure);
                }
                else
                {
                    messages.showMessageAceptar(Cancelled);
                    // Success leaves for the home menu instead of reloading the list; a refusal
                    // stays on the current screen.
                    menu.selectHomeMenu();
                }
                // Covers both answers; a failed request ends the overlay through
                // HideLoadingOnFailure.
                menu.hidenLoading();
            });
    }
}
