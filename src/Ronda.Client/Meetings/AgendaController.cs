/*
 * Shows the user's scheduled meetings as rows built from two template nodes. OnStart looks the
 * templates up, so it must run before crearAgenda. loadAgenda posts the user's code, and its reply
 * replaces the Agenda array, which crearAgenda then turns into headers and rows. Each row's cancel
 * button passes its meeting number to reunionesController, while FrameTick drives the reminders
 * separately from the list.
 */
using System.Numerics;
using Ronda.Client.Core;
using Ronda.Platform.Ui;

namespace Ronda.Client.Meetings;

/// <summary>
/// The agenda: the user's scheduled meetings in date order, a header wherever the date changes, rows
/// placed one below the other by hand; cancelling from here asks nothing.
/// </summary>
public sealed partial class AgendaController : FeatureController
{
    public const string AgendaFailure = "Ocurrio un error en la agenda";
    public const string Tag = "DirAgenda";

    public AgendaData[] Agenda = [];

    /// <summary>Endpoint path (installation setting "AgendaController.ApiName").</summary>
    public string ApiName = "";

    public UiNode ageBase = null!;
    public UiNode fechaBase = null!;
    public UiNode Contenedor = null!;
    public UiNode infoText = null!;

    /// <summary>Minutes before a meeting that its reminder shows (setting "AgendaController.MinutosAviso"); 0: none.</summary>
    public int MinutosAviso = 10;

    private MeetingReminders? _reminders;

    /// <summary>
    /// Created on first use, at the latest by the first FrameTick, and then kept for this
    /// controller's life.
    /// </summary>
    public MeetingReminders Reminders => _reminders ??= new MeetingReminders(this);

    protected override void FrameTick(float deltaSeconds) => Reminders.Tick(deltaSeconds);

    private UiNode Screen => appController.menuController.ScreenAgenda;

    protected override void OnStart()
    {
        var screen = Screen;
        ageBase = screen.Require(MeetingNodes.AgendaRowTemplate);
        fechaBase = screen.Require(MeetingNodes.AgendaHeaderTemplate);
        Contenedor = screen.Require(MeetingNodes.AgendaContent);
        infoText = screen.Require(MeetingNodes.AgendaInfoText);
        // The rows are placed by hand, and the content's height is set to fit them.
        if (Contenedor.GetComponent<SizeFitter>() is { } fitter) fitter.Enabled = false;
    }

    /// <summary>
    /// On success crearAgenda hides the loading sign; on failure HideLoadingOnFailure does, and the
    /// previous Agenda and its rows stay.
    /// </summary>
    public void loadAgenda()
    {
        var menu = appController.menuController;
        menu.showLoading();
        App.Backend.Post<AgendaResponse>(ApiName, "getAgendaData: ")
            .Int("PERCODIGO", appController.perfilController.User.PerCodigo)
            .Failure(AgendaFailure)
            .HideLoadingOnFailure()
            .Send(reply =>
            {
                Agenda = reply.Agenda;
                crearAgenda();
            });
    }

    public void crearAgenda()
    {
        ageBase.SetActive(true);
        fechaBase.SetActive(true);
        float rowHeight = ageBase.Size.Y, headerHeight = fechaBase.Size.Y;
        // Clone gives every header and row this tag, so a rebuild removes the earlier ones instead
        // of stacking a second list over them.
        foreach (var node in Screen.FindActiveWithTag(Tag)) node.Destroy();
        // Runs downwards from 0: with a 40-high header and 100-high rows, two meetings on one date
        // put the header at 0, the rows at -40 and -140, and end at -240, a content height of 240.
        float y = 0;
        string previous = "";
        foreach (var a in Agenda)
        {
            // Compares only with the row before and nothing is sorted here, so a date split across
            // the array would get a second header.
            if (a.Fecha != previous)
            {
                var header = Clone(fechaBase, "FechaAgenda_" + a.Reunion, y);
                SetText(header, "fecha", a.Fecha);
                y -= headerHeight;
            }
            previous = a.Fecha;
            var row = Clone(ageBase, "Agenda_" + a.Reunion, y);
            SetText(row, "empresa", a.Empresa);
            SetText(row, "contacto", a.Contacto);
            SetText(row, "hora", a.Hora);
            // A local of the loop body, so each button's handler keeps its own row's number.
            int reunion = a.Reunion;
            row.Find("btncancelar")?.GetComponent<Button>()?.OnClick.Set(() => appController.reunionesController.cancelarReunionEnviada(reunion));
            y -= rowHeight;
        }
        Contenedor.Size = new Vector2(Contenedor.Size.X, -y);
        infoText.SetActive(Agenda.Length == 0);
        ageBase.SetActive(false);
        fechaBase.SetActive(false);
        appController.menuController.hidenLoading();
    }

    /// <summary>
    /// The copy becomes a sibling of its template, which must therefore have a parent.
    /// </summary>
    private static UiNode Clone(UiNode template, string name, float y)
    {
        var node = template.Clone(template.Parent!, name);
        node.Tag = Tag;
        node.Scale = template.Scale;
        node.Size = template.Size;
        node.AnchoredPosition = new Vector2(0, y);
        return node;
    }

    /// <summary>
    /// A template without this child or its Label is skipped silently.
    /// </summary>
    private static void SetText(UiNode node, string child, string text)
    {
        if (node.Find(child)?.GetComponent<Label>() is { } label) label.Text = text;
    }
}
