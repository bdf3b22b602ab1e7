/*
 * Draws the programme as rows cloned from a template and handles what can be started from an
 * activity: asking a question and saving it to a calendar. crearActividades rebuilds the rows and
 * binds their buttons, with AddChips adding the speakers. A row's question button goes to
 * clickPregunta, which stores the activity in ActividadSelected; setPregunta later reads it from
 * there to send the text. Both requests finish in callbacks, which close the panel or hide the
 * loading indicator.
 */
using Ronda.Client.Core;
using Ronda.Client.Directories;
using Ronda.Platform.Ui;

namespace Ronda.Client.Activities;

/// <summary>The programme's rows and the question panel.</summary>
public sealed partial class ActividadesController
{
    public const string PreguntaFailure = "Ocurrio un error en la pregunta";
    public const string PreguntaEnviada = "Pregunta Enviada!";

    /// <summary>Draws the rows of <see cref="Actividades"/> afresh.</summary>
    public void crearActividades()
    {
        closeActividades();
        // Both templates are shown while they are being cloned, because the clones are never
        // activated themselves; they are hidden again after the loop.
        objBase.SetActive(true);
        objBaseOradores.SetActive(true);
        var menu = appController.menuController;
        foreach (var d in Actividades)
        {
            var activity = d;
            var row = objBase.Clone(Contenedor1, "Act_" + d.Reg.ToString(System.Globalization.CultureInfo.InvariantCulture));
            row.Tag = ActividadesNodes.RowTag;
            row.Scale = objBase.Scale;
            row.LocalPosition = objBase.LocalPosition;
            SetText(row, ActividadesNodes.RowHora, d.Hora);
            SetText(row, ActividadesNodes.RowTitulo, d.Titulo);
            SetText(row, ActividadesNodes.RowDescripcion, d.Descripcion);
            row.RequireComponent<Button>().OnClick.Set(() => menu.showVerActividades(activity.Reg));

            var pregunta = row.Require(ActividadesNodes.RowPregunta);
            // Only an exact capital S shows the question button; any other value hides it.
            pregunta.SetActive(d.Pregunta == "S");
            pregunta.RequireComponent<Button>().OnClick.Set(() => clickPregunta(activity));
            var vivo = row.Require(ActividadesNodes.RowVivo);
            vivo.SetActive(d.YoutubeLink.Length > 0);
            vivo.RequireComponent<Button>().OnClick.Set(() => menu.showAgendaVideo(activity.Reg));

            // A past activity is only greyed: its handlers stay bound, so the row still opens its
            // detail.
            if (IsOver(d))
            {
                foreach (var path in new[] { ActividadesNodes.RowHora, ActividadesNodes.RowTitulo, ActividadesNodes.RowDescripcion })
                    if (row.Find(path)?.GetComponent<Label>() is { } label) label.Color = ColorBloqueo;
                foreach (var path in new[] { ActividadesNodes.RowFlecha, ActividadesNodes.RowVivo })
                    Tint(row.Find(path), ColorBloqueo);
            }
            AddChips(row, d.Speakers);
        }
        objBase.SetActive(false);
        appController.menuController.hidenLoading();
        // Has to wait until the loop is over, as AddChips clones this template for every row.
        objBaseOradores.SetActive(false);
    }

    private void AddChips(UiNode row, SpeakersData[] speakers)
    {
        var holder = row.Require(ActividadesNodes.RowSpeakers);
        if (speakers.Length == 0)
        {
            // Hides the whole holder in this row only, so an activity without speakers shows no
            // empty strip.
            holder.SetActive(false);
            return;
        }
        foreach (var s in speakers)
        {
            var chip = objBaseOradores.Clone(holder, "Orador_" + s.Reg.ToString(System.Globalization.CultureInfo.InvariantCulture));
            chip.Tag = ActividadesNodes.ChipTag;
            chip.Scale = objBaseOradores.Scale;
            chip.LocalPosition = objBaseOradores.LocalPosition;
            // Cleared on the clone so that the chips are laid out in the holder, whatever the
            // template's own flag says.
            if (chip.GetComponent<LayoutElement>() is { } element) element.IgnoreLayout = false;
            SetText(chip, ActividadesNodes.ChipNombre, s.Nombre);
            // The picture passed is null when the chip has no icon node or the node has no
            // Picture.
            LookupChip(s, chip.Find(ActividadesNodes.ChipIcono)?.GetComponent<Picture>());
        }
        // Each row carries its own copy of this node, cloned along with it, and it must not show
        // beside the real chips.
        row.Find(ActividadesNodes.RowSpeakersBase)?.SetActive(false);
    }

    /// <summary>
    /// A missing node or label is skipped without an error, so a wrong path shows up only as text
    /// left unchanged from the template.
    /// </summary>
    private static void SetText(UiNode node, string path, string text)
    {
        if (node.Find(path)?.GetComponent<Label>() is { } label) label.Text = text;
    }

    /// <summary>Greys an icon: a button's background (its glyph stays readable on it), or the glyph itself.</summary>
    private static void Tint(UiNode? node, UiColor color)
    {
        if (node is null) return;
        if (node.GetComponent<Picture>() is { } picture) picture.Tint = color;
        // The else belongs to the panel test alone: a node with a Picture and a Label gets both
        // coloured, while one with a Panel and a Label keeps its label colour.
        if (node.GetComponent<Panel>() is { } panel) panel.Fill = color;
        else if (node.GetComponent<Label>() is { } label) label.Color = color;
    }

    /// <summary>Opens the question panel for <paramref name="d"/> with an empty text.</summary>
    public void clickPregunta(ActividadesData d)
    {
        // Remembered for setPregunta, which runs later and takes no argument.
        ActividadSelected = d;
        InputPregunta.Text = "";
        // The constant holds the full path, but the search starts at the panel itself, so the
        // panel's path and one separator are cut off. If the panel were A/B and the title A/B/C,
        // the slice from 4 would leave C.
        SetText(Pregunta, ActividadesNodes.PreguntaTitulo[(ActividadesNodes.Pregunta.Length + 1)..], d.Titulo);
        Pregunta.SetActive(true);
        App.Focus(InputPregunta);
    }

    /// <summary>
    /// Leaves the selection and the typed text in place; clickPregunta replaces both at the next
    /// opening.
    /// </summary>
    public void clickPreguntaCerrar() => Pregunta.SetActive(false);

    public void aceptarPregunta() => setPregunta();

    /// <summary>
    /// Sends the question. A refusal of the backend (an empty or too long question, an activity that
    /// takes none) says why instead of reporting the question as sent.
    /// </summary>
    public void setPregunta()
    {
        // Without a selected activity the request still goes out, with 0 as its AGEREG.
        var reg = ActividadSelected?.Reg ?? 0;
        // The panel stays open until the reply arrives, then closes on success and on failure
        // alike. The text is trimmed but not checked here, so a question of spaces is sent empty
        // and left to the backend to refuse.
        App.Backend.Post<PreguntaResponse>(ApiPreguntaName, "setPregunta: ")
            .Int("PERCODIGO", appController.perfilController.User.PerCodigo)
            .Int("AGEREG", reg)
            .Text("PREGUNTA", InputPregunta.Text.Trim())
            .Failure(PreguntaFailure)
            .ShowBackendMessage(BackendMessage.WhenError)
            .OnFailure(() => Pregunta.SetActive(false))
            .Send(_ =>
            {
                appController.messageController.showMessageAceptar(PreguntaEnviada);
                Pregunta.SetActive(false);
            });
    }

    /// <summary>"Add to calendar" of an activity's detail: the backend writes it as an iCalendar event, saved and opened like the agenda's.</summary>
    public void agregarCalendario(int reg)
    {
        var menu = appController.menuController;
        // Shown before the request and hidden on both ways out: by the reply callback on success
        // and by HideLoadingOnFailure otherwise. Dropping either would leave the indicator up.
        menu.showLoading();
        App.Backend.Post<Meetings.CalendarioResponse>(ApiCalendarioName, "getCalendarioActividad: ")
            .Int("PERCODIGO", appController.perfilController.User.PerCodigo)
            .Int("AGEREG", reg)
            .Failure(Meetings.AgendaController.CalendarFailure)
            .ShowBackendMessage(BackendMessage.WhenError)
            .HideLoadingOnFailure()
            .Send(reply =>
            {
                menu.hidenLoading();
                // The number goes into the file name, so activity 42 is saved as
                // ronda-actividad-42.ics.
                appController.agendaController.Save(reply, "ronda-actividad-" + reg.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".ics");
            });
    }
}
