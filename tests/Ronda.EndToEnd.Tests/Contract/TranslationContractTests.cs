using System.Reflection;
using Ronda.Client;
using Ronda.Client.Content;
using Ronda.Client.Core;
using Ronda.Client.Installation;
using Ronda.Client.Screens.Layout;
using Ronda.Platform.Hosting;
using Ronda.Platform.Net;
using Ronda.Platform.Ui;
using Ronda.EndToEnd.Tests.Support;
using Ronda.Server;

namespace Ronda.EndToEnd.Tests.Contract;

/// <summary>
/// The headless client against a freshly seeded server: its fixed texts as the layout files built
/// them, before any controller ran, and then the languages reply as the client received it.
/// </summary>
public sealed class TranslationFixture : IAsyncLifetime, IDisposable
{
    private const string AppId = "contract-app";
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "ronda-contract", Guid.NewGuid().ToString("N"));
    private readonly HttpTransport _http = new();
    private RunningServer _server = null!;

    public AppHost Host { get; private set; } = null!;
    public RondaApp App { get; private set; } = null!;

    /// <summary>Every label of the built interface tagged for translation, with the text its layout gave it.</summary>
    public IReadOnlyList<(Label Label, string Text)> FixedTexts { get; private set; } = [];

    /// <summary>The inputs' placeholders and the dropdowns' options as the layouts give them.</summary>
    public IReadOnlyList<string> PlaceholdersAndOptions { get; private set; } = [];

    public IdiomaController Idioma => App.Controller<IdiomaController>();

    public async Task InitializeAsync()
    {
        _server = await EventServer.StartAsync(new ServerOptions
        {
            Urls = "http://127.0.0.1:0",
            ChatPort = 0,
            DatabasePath = Path.Combine(_folder, "ronda.db"),
            AppId = AppId,
            DemoPassword = "clave-contrato",
            PasswordIterations = 1000,
            SeedParticipants = 0,
            LogLevel = "Warning",
        });
        Host = new AppHost(new FixedTextMeasurer(), new MemoryClipboard()) { PumpTimeout = LiveClient.IoTimeout };
        App = RondaApp.Build(Host, new ClientEnvironment
        {
            Settings = InstallationSettings.Defaults()
                .With("AppController.UrlGlobal", _server.BaseUrl)
                .With("AppController.AppID", AppId),
            Http = _http,
            DataFolder = Path.Combine(_folder, "client"),
            LogSinks = [new MemoryDiagnosticSink()],
        });
        FixedTexts = App.Tree.Root.GetComponentsInChildren<Label>(includeInactive: true)
            .Where(l => l.Node.Tag == LayoutLoader.TranslateTag)
            .Select(l => (l, l.Text))
            .ToList();
        PlaceholdersAndOptions = App.Tree.Root.GetComponentsInChildren<TextInput>(includeInactive: true).Select(i => i.Placeholder)
            .Concat(App.Tree.Root.GetComponentsInChildren<Dropdown>(includeInactive: true).SelectMany(d => d.Options))
            .Where(t => t.Trim().Length > 0).Distinct().ToList();
        if (!Host.PumpUntil(() => Idioma.Idiomas.Length > 0 && App.Backend.InFlight == 0, maxFrames: 3000))
            throw new InvalidOperationException("the languages reply did not arrive");
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    public void Dispose() => _http.Dispose();
}

/// <summary>The seeded translations cover every fixed text and dialog message of the client, and survive a round trip.</summary>
public class TranslationContractTests(TranslationFixture f) : IClassFixture<TranslationFixture>
{
    private const string Eng = "ENG", Por = "POR";

    /// <summary>
    /// Texts that stay as they are in a language, so the server seeds no entry for them: the brand,
    /// and words that read the same there (an entry would only block the next language on a switch).
    /// </summary>
    private static readonly Dictionary<string, string[]> StayAsTheyAre = new(StringComparer.Ordinal)
    {
        ["Ronda"] = [Eng, Por],
        ["Chat"] = [Eng, Por],
        ["✉ Chat"] = [Eng, Por],
        ["Pitch"] = [Eng, Por],
        ["Pitches"] = [Eng, Por],
        ["Ranking"] = [Eng, Por],
        ["Wi-Fi"] = [Eng, Por],
        ["Sector"] = [Eng],
        ["Sponsor"] = [Eng],
        ["Sponsors"] = [Eng],
        ["Aplicar filtros"] = [Por],
        ["Aviso"] = [Por],
        ["Cancelar"] = [Por],
        ["Cargo"] = [Por],
        ["Enviar"] = [Por],
        ["Confirmar"] = [Por],
        ["Editar"] = [Por],
        ["Expositor"] = [Por],
        ["Expositores"] = [Por],
        ["Favoritos"] = [Por],
        ["Idioma"] = [Por],
        ["País"] = [Por],
        ["Perfil"] = [Por],
        ["Recomendados"] = [Por],
        ["Representante"] = [Por],
        ["Representantes"] = [Por],
        ["Tipo de perfil"] = [Por],
        ["Título"] = [Por],
        ["Todos"] = [Por],
        ["Todos..."] = [Por],
        ["Todas..."] = [Por],
        ["https://"] = [Eng, Por],
        ["Areas"] = [Eng],
        ["Analista"] = [Por],
        ["Consultor"] = [Por],
        ["Ver"] = [Por],
        ["Ver perfil"] = [Por],
        ["Ver"] = [Por],
        ["usado"] = [Por],
        ["Votar"] = [Por],
        ["Área"] = [Por],
        ["★ Favorito"] = [Por],
        ["☆ Favorito"] = [Por],
        ["⚐ Mapa"] = [Por],
    };

    public static TheoryData<string> Languages() => [Eng, Por];

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_fixed_text_of_the_screens_has_a_translation(string language)
    {
        var table = Table(language);
        var missing = f.FixedTexts.Select(t => t.Text).Distinct()
            .Where(t => !StaysAsItIs(t, language) && !Covers(table, t))
            .Order(StringComparer.Ordinal).ToList();
        Assert.True(missing.Count == 0, $"{missing.Count} texts have no {language} translation:\n" + string.Join("\n", missing));
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_placeholder_and_dropdown_option_of_the_layouts_has_a_translation(string language)
    {
        var table = Table(language);
        var missing = f.PlaceholdersAndOptions.Where(t => !StaysAsItIs(t, language) && !Covers(table, t))
            .Order(StringComparer.Ordinal).ToList();
        Assert.True(missing.Count == 0, $"{missing.Count} texts have no {language} translation:\n" + string.Join("\n", missing));
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_dialog_message_of_the_client_has_a_translation(string language)
    {
        var table = Table(language);
        var missing = ClientMessages().Where(m => !table.ContainsKey(Key(m))).ToList();
        Assert.True(missing.Count == 0, $"{missing.Count} messages have no {language} translation:\n" + string.Join("\n", missing));
    }

    [Theory]
    [InlineData(Eng, Por)]
    [InlineData(Por, Eng)]
    public void A_switch_between_two_languages_reads_as_the_second_one_reached_from_spanish(string first, string second)
    {
        try
        {
            var direct = Translate(second);
            Translate(IdiomaController.Base);
            Translate(first);
            var switched = Translate(second);
            var back = Translate(IdiomaController.Base);

            var differs = f.FixedTexts.Where(t => direct[t.Label] != switched[t.Label])
                .Select(t => $"{t.Text}: {direct[t.Label]} / through {first} {switched[t.Label]}").Distinct().ToList();
            Assert.True(differs.Count == 0, $"{second} reached through {first} differs:\n" + string.Join("\n", differs));
            var notBack = f.FixedTexts.Where(t => back[t.Label] != t.Text).Select(t => $"{t.Text} -> {back[t.Label]}").Distinct().ToList();
            Assert.True(notBack.Count == 0, "not Spanish again:\n" + string.Join("\n", notBack));
        }
        finally
        {
            Translate(IdiomaController.Base);
        }
    }

    private static bool StaysAsItIs(string text, string language) =>
        StayAsTheyAre.TryGetValue(text.Trim(), out var languages) && languages.Contains(language);

    private Dictionary<Label, string> Translate(string language)
    {
        f.Host.Execute(() => f.Idioma.traducirPantalla(language));
        return f.FixedTexts.ToDictionary(t => t.Label, t => t.Label.Text);
    }

    /// <summary>The table the client builds for a language: upper-case trimmed keys, the first entry of a key wins.</summary>
    private Dictionary<string, string> Table(string language)
    {
        var idioma = Assert.Single(f.Idioma.Idiomas, i => i.Codigo == language);
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var entry in idioma.Traducciones) table.TryAdd(Key(entry.Codigo), entry.Valor.Trim());
        return table;
    }

    // The client's own lookup of a label: the text, else the text without its colons (it adds one back).
    private static bool Covers(Dictionary<string, string> table, string text) =>
        table.ContainsKey(Key(text)) || table.ContainsKey(Key(text).Replace(":", ""));

    private static string Key(string text) => text.ToUpperInvariant().Trim();

    /// <summary>
    /// The messages the client shows in its dialogs: its text constants that read as a sentence (a
    /// space, or a closing "!"), less the log prefixes (ending ": ") and the reply markers it only compares.
    /// </summary>
    private static IEnumerable<string> ClientMessages()
    {
        string[] notShown = [BackendRequest.NotFoundApache, BackendRequest.NotFoundPage, Ronda.Client.Map.AutoCompleteScrollRect.NoOptionsLog];
        return typeof(RondaApp).Assembly.GetTypes()
            .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly))
            .Where(field => field.IsLiteral && field.FieldType == typeof(string))
            .Select(field => (string)field.GetRawConstantValue()!)
            .Where(s => (s.Contains(' ') || s.EndsWith('!')) && !s.EndsWith(": ", StringComparison.Ordinal) && !notShown.Contains(s))
            .Distinct().Order(StringComparer.Ordinal);
    }
}
