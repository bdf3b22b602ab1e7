using System.Globalization;
using Ronda.Client.Core;
using Ronda.Client.Core.Pictures;
using Ronda.Client.Directories;
using Ronda.Platform.Media;
using Ronda.Platform.Ui;

namespace Ronda.Client.Activities;

/// <summary>
/// The programme of activities filtered by date, room and speaker: the dropdowns filled once per
/// run, the rows with their speakers' chips, past activities drawn in <see cref="ColorBloqueo"/>,
/// and the question panel that sends a question to an activity.
/// </summary>
public sealed partial class ActividadesController : FeatureController
{
    public const string Failure = "Ocurrio un error en el expositor";
    public const string Todas = "Todas...";

    /// <summary>Endpoint path (installation setting "ActividadesController.ApiName").</summary>
    public string ApiName = "";

    /// <summary>Endpoint path (installation setting "ActividadesController.ApiPreguntaName").</summary>
    public string ApiPreguntaName = "";

    /// <summary>Endpoint path (installation setting "ActividadesController.ApiCalendarioName").</summary>
    public string ApiCalendarioName = "";

    /// <summary>Colour of the activities already over, "#RRGGBBAA" (setting "ActividadesController.ColorBloqueoHex").</summary>
    public string ColorBloqueoHex = "";

    public ScrollView Scroll1 = null!;
    public UiNode objBase = null!;
    public UiNode objBaseOradores = null!;
    public Bitmap? avatarNull;
    public UiNode Pregunta = null!;
    public TextInput InputPregunta = null!;
    public Dropdown ddFechas = null!;
    public Dropdown ddSalas = null!;
    public UiColor ColorBloqueo = UiColor.Parse("#6F796A");
    public UiNode Contenedor1 = null!;

    public ActividadesData[] Actividades = [];
    public ActividadesSalasData[] Salas = [];
    public ActividadesFechasData[] Fechas = [];
    public ActividadesData? ActividadSelected;
    public int SpeakerSelect;
    public bool fechasLoaded, salasLoaded;

    /// <summary>The device's local time, against which the activities already over are found.</summary>
    public Func<DateTime> Now = () => DateTime.Now;

    private RowPictures<SpeakersData>? _chips;

    // The activities borrow the speakers' folder and memory, with their own blank rule; the speakers'
    // controller may start after this one, so the borrowing waits for the first chip.
    private RowPictures<SpeakersData> Chips => _chips ??= new RowPictures<SpeakersData>(appController.speakersController.Pictures,
        () => appController.UrlImageSpeakers, s => s.Reg, s => s.ImgAvatar, s => s.TxAvatar, (s, b) => s.TxAvatar = b,
        BlankPictureRule.ShowPlaceholder, BadDownloadRule.KeepWidget)
    {
        Placeholder = () => avatarNull,
    };

    public UiNode Screen => appController.menuController.ScreenActividades;

    protected override void OnStart()
    {
        var screen = Screen;
        Scroll1 = screen.Require(ActividadesNodes.Scroll).RequireComponent<ScrollView>();
        Contenedor1 = screen.Require(ActividadesNodes.Content);
        objBase = screen.Require(ActividadesNodes.RowTemplate);
        objBaseOradores = screen.Require(ActividadesNodes.SpeakerTemplate);
        avatarNull ??= screen.Find(ActividadesNodes.AvatarNull)?.GetComponent<Picture>()?.Bitmap ?? Placeholders.Avatar();
        Pregunta = screen.Require(ActividadesNodes.Pregunta);
        InputPregunta = screen.Require(ActividadesNodes.InputPregunta).RequireComponent<TextInput>();
        ddFechas = screen.Require(ActividadesNodes.Fechas).RequireComponent<Dropdown>();
        ddSalas = screen.Require(ActividadesNodes.Salas).RequireComponent<Dropdown>();
        if (UiColor.TryParse(ColorBloqueoHex, out var bloqueo)) ColorBloqueo = bloqueo;
        var menu = appController.menuController;
        ddFechas.OnValueChanged.Set(v => menu.selectActividades(v));
        ddSalas.OnValueChanged.Set(v => menu.selectActividades(v));
        screen.Require(ActividadesNodes.BtnEnviar).RequireComponent<Button>().OnClick.Set(aceptarPregunta);
        screen.Require(ActividadesNodes.BtnCerrar).RequireComponent<Button>().OnClick.Set(clickPreguntaCerrar);
    }

    /// <summary>Loads the programme for the filters as the dropdowns show them and the speaker <paramref name="spkreg"/> (0: all).</summary>
    public void loadActividades(int spkreg)
    {
        Pregunta.SetActive(false);
        SpeakerSelect = spkreg;
        appController.menuController.showLoading();
        getActividadesData();
    }

    private void getActividadesData()
    {
        string sala = ddSalas.CaptionText;
        string fecha = ddFechas.CaptionText;
        App.Backend.Post<ActividadesResponse>(ApiName, "getActividadesData: ")
            .Int("PERCODIGO", appController.perfilController.User.PerCodigo)
            .Text("FLTSALA", sala)
            .Text("FLTFECHA", fecha)
            .Int("FLTSPKREG", SpeakerSelect)
            .Failure(Failure)
            .HideLoadingOnFailure()
            .Send(reply =>
            {
                Actividades = reply.Actividades;
                Fechas = reply.Fechas;
                Salas = reply.Salas;
                crearActividades();
                if (!salasLoaded) crearComboSalas();
                if (!fechasLoaded) crearComboFechas();
                if (fecha.Length == 0 && ddFechas.Options.Count > 1)
                {
                    // The first opening asks for every day, then for the first day. The speaker's
                    // filter of that opening holds for the second request too.
                    ddFechas.SetValueWithoutNotify(1);
                    loadActividades(SpeakerSelect);
                }
            });
    }

    public void crearComboFechas()
    {
        Fill(ddFechas, Fechas.Select(f => f.Fecha));
        fechasLoaded = true;
    }

    public void crearComboSalas()
    {
        Fill(ddSalas, Salas.Select(s => s.Nombre));
        salasLoaded = true;
    }

    private static void Fill(Dropdown dropdown, IEnumerable<string> entries)
    {
        dropdown.ClearOptions();
        dropdown.AddOptions([Todas, .. entries]);
        dropdown.SetValueWithoutNotify(0);
        dropdown.RefreshShownValue();
    }

    /// <summary>Destroys every row (leaving the programme for the home screen).</summary>
    public void closeActividades()
    {
        foreach (var row in Contenedor1.FindActiveWithTag(ActividadesNodes.RowTag).ToList()) row.Destroy();
    }

    /// <summary>True when the activity ended before now; a date or time that cannot be read is never over.</summary>
    public bool IsOver(ActividadesData d)
    {
        var parts = d.Fecha.Split('/');
        if (parts.Length != 3) return false;
        var text = parts[2] + "-" + parts[1] + "-" + parts[0] + " " + d.HoraFin;
        Log.Write("Fecha:" + text);
        return DateTime.TryParseExact(text, "yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture, DateTimeStyles.None, out var end)
            && end < Now();
    }

    /// <summary>The speaker's picture in a chip: placeholder, memory or the picture task.</summary>
    public Task getImagenAvatar(Picture? img, SpeakersData spk) => Chips.Load(spk, img);

    internal void LookupChip(SpeakersData spk, Picture? icono)
    {
        appController.speakersController.LogLookup(spk);
        Chips.Lookup(spk, icono);
    }
}
