using Ronda.Client.Core;
using Ronda.Client.Navigation;
using Ronda.Client.Profile;
using Ronda.Client.Screens.Layout;
using Ronda.Platform.Ui;

namespace Ronda.Client.Content;

/// <summary>
/// Languages and the translation of the interface in place: every label tagged "Traducir" is
/// rewritten through a table from the Spanish text to the chosen language, and every dialog
/// message is looked up before it is shown.
/// </summary>
public sealed class IdiomaController : FeatureController
{
    public const string Base = "ESP";
    public const string BaseDescripcion = "ESPAÑOL";
    public const string ErrorIdioma = "Ocurrio un error en idioma";
    public const string Seleccione = "Seleccione...";

    /// <summary>The screens that stay active after a translation, besides the one the user sees.</summary>
    public static readonly ScreenId[] StayActive =
        [ScreenId.ScreenLogin, ScreenId.ScreenHome, ScreenId.ScreenPerfil, ScreenId.ScreenPerfilDatos, ScreenId.ScreenPreLogin];

    /// <summary>Endpoint path (installation setting "IdiomaController.ApiName").</summary>
    public string ApiName = "";

    public IdiomasData[] Idiomas = [];
    public string IdiomaSelected = Base;
    public string IdiomaDescripcionSelected = BaseDescripcion;
    public Dropdown ComboIdioma = null!;
    public Dropdown ComboIdiomaInicio = null!;

    /// <summary>The active lookup table; keys upper-case and trimmed.</summary>
    public Dictionary<string, string> Traducciones = new(StringComparer.Ordinal);

    /// <summary>The language the labels are in now.</summary>
    public string IdiomaSelectedAnt = Base;

    protected override void OnStart()
    {
        var menu = appController.menuController;
        ComboIdioma = menu.ScreenPerfilDatos.Require($"{PerfilDatosNodes.Datos}/{PerfilDatosNodes.ComboIdioma}").RequireComponent<Dropdown>();
        ComboIdiomaInicio = menu.ScreenPreLogin.Require(PreLoginNodes.ComboIdioma).RequireComponent<Dropdown>();
        // Options keep the Spanish the code compares and the server stores (a profile's position); only their display follows the language.
        App.Tree.OptionDisplay = traducirMensaje;
        getDataIdioma();
    }

    private void getDataIdioma() =>
        App.Backend.Post<IdiomasResponse>(ApiName, "getDataIdioma: ")
            .Int("PERCODIGO", 0)
            .Failure(ErrorIdioma)
            .HideLoadingOnFailure()
            .Send(reply =>
            {
                Idiomas = reply.Idiomas;
                Fill(ComboIdioma);
                Fill(ComboIdiomaInicio);
                traducirPantalla(Base);
                appController.menuController.hidenLoading();
            });

    private void Fill(Dropdown dropdown)
    {
        dropdown.ClearOptions();
        dropdown.AddOptions([Seleccione]);
        dropdown.OnValueChanged.RemoveAllListeners();
        dropdown.OnValueChanged.AddListener(change => DropIdiomaValueChanged(dropdown, change));
        dropdown.AddOptions(Idiomas.Select(i => i.Descripcion));
    }

    /// <summary>Translates every tagged label into <paramref name="idioma"/>, going back through Spanish first.</summary>
    public void traducirPantalla(string idioma)
    {
        var menu = appController.menuController;
        Traducciones.Clear();
        menu.activeAllScreen();

        if (IdiomaSelectedAnt != Base)
        {
            Log.Write("Convierto todo al idioma Base");
            foreach (var entry in Language(IdiomaSelectedAnt)?.Traducciones ?? [])
                Traducciones.TryAdd(Key(entry.Valor), entry.Codigo.Trim());
            ApplyToLabels();
        }
        if (idioma != Base && Language(idioma) is { } target)
        {
            IdiomaDescripcionSelected = target.Descripcion;
            // Keys of the way back win: the table is not emptied between the two steps.
            foreach (var entry in target.Traducciones)
                Traducciones.TryAdd(Key(entry.Codigo), entry.Valor.Trim());
            ApplyToLabels();
        }
        IdiomaSelected = idioma;
        IdiomaSelectedAnt = idioma;

        foreach (var id in ScreenCatalog.Managed)
        {
            var screen = menu.Screen(id);
            // What the user is looking at (a screen or an overlay at the origin) stays, whatever its kind.
            if (!StayActive.Contains(id) && screen.LocalPosition != System.Numerics.Vector3.Zero) screen.SetActive(false);
        }
    }

    private IdiomasData? Language(string codigo) => Idiomas.FirstOrDefault(i => i.Codigo == codigo);

    private static string Key(string text) => text.ToUpperInvariant().Trim();

    /// <summary>
    /// Every tagged label and every input's placeholder of the interface, also those inside a panel
    /// hidden now (the guest form, a screen's second button group): they would otherwise show Spanish
    /// when they appear. Dropdowns show their options through the table (see OnStart) and take it here.
    /// </summary>
    private void ApplyToLabels()
    {
        var root = App.Tree.Root;
        foreach (var label in root.GetComponentsInChildren<Label>(includeInactive: true))
            if (label.Node.Tag == LayoutLoader.TranslateTag) label.Text = TranslateLabel(label.Text, Traducciones);
        foreach (var input in root.GetComponentsInChildren<TextInput>(includeInactive: true))
            if (input.Placeholder.Length > 0) input.Placeholder = TranslateLabel(input.Placeholder, Traducciones);
        foreach (var dropdown in root.GetComponentsInChildren<Dropdown>(includeInactive: true)) dropdown.RefreshShownValue();
    }

    /// <summary>A label's text through the table: exact key, or the key without its colons plus ":"; capitals stay capitals.</summary>
    public static string TranslateLabel(string t, IReadOnlyDictionary<string, string> table)
    {
        bool capitals = t == t.ToUpperInvariant();
        var k = Key(t);
        string result = t;
        if (table.TryGetValue(k, out var value)) result = value;
        else if (table.TryGetValue(k.Replace(":", ""), out var bare)) result = bare + ":";
        return capitals ? result.ToUpperInvariant() : result;
    }

    /// <summary>The message in the chosen language, or the message itself.</summary>
    public string traducirMensaje(string mensaje) =>
        Traducciones.TryGetValue(Key(mensaje), out var value) ? value : mensaje;

    public void DropIdiomaValueChanged(Dropdown dropdown, int change)
    {
        if (change > 0 && change <= Idiomas.Length)
        {
            IdiomaSelected = Idiomas[change - 1].Codigo;
            IdiomaDescripcionSelected = dropdown.CaptionText;
            traducirPantalla(IdiomaSelected);
        }
        else
        {
            IdiomaSelected = "";
            IdiomaDescripcionSelected = "";
        }
    }

    /// <summary>Selects in the own profile's dropdown the language named <paramref name="descri"/>.</summary>
    public void asignarComboIdioma(string descri) =>
        ComboIdioma.Value = MenuController.LastIndexOf(ComboIdioma.Options, descri);
}
