/*
 * Holds what the challenge tests share: endpoint paths, builders for JSON reply bodies, and a
 * robot that works the challenge screens of a running app. Tests script the backend with the
 * static builders before the app starts, then create the robot, sign in through it and act with
 * Run, TapRow, ChooseAreaAndSectors and Next. The robot keeps no state of its own besides the app;
 * the controllers and nodes are looked up on each use.
 */
using System.Text.Json;
using Ronda.Client.Challenges;
using Ronda.Client.Navigation;
using Ronda.Client.Tests.Support;
using Ronda.Platform.Ui;

namespace Ronda.Client.Tests.Challenges;

/// <summary>Reply bodies of the challenge and pitch endpoints, and the screens as a user sees them.</summary>
internal sealed class ChallengeRobot(TestApp t)
{
    public const string ListPath = "/desafios", SavePath = "/desafios/guardar", DeletePath = "/desafios/borrar";
    public const string AreasPath = "/desafios/areas", SectoresPath = "/desafios/sectores";
    public const string SolicitarPath = "/reuniones/solicitar", DisponibilidadPath = "/reuniones/disponibilidad";
    public const string PitchersPath = "/pitchers", VotePath = "/pitchers/votar";
    public const string Ok = """{"ERROR":false,"MESSAGE":"","EXCEPTION":""}""";

    public DesafiosController Controller => t.AppController.desafiosController;
    public PitcherController Pitches => t.AppController.pitcherController;

    /// <summary>
    /// The company name is derived from the author code, so author 90 gives "Agro 90", and a test
    /// can check that the right author was passed on. Without sectors the record carries an empty
    /// array.
    /// </summary>
    public static string Challenge(int reg, int autor = 70, string titulo = "Riego", string descripcion = "Sensores de riego",
        int area = 4, string areaDes = "Innovación", params (int, string)[] sectores) =>
        JsonSerializer.Serialize(new
        {
            Reg = reg, PerCodigo = autor, Compania = "Agro " + autor, Titulo = titulo, Descripcion = descripcion,
            AreaCodigo = area, AreaDescripcion = areaDes,
            Sectores = sectores.Select(s => new { Codigo = s.Item1, Descripcion = s.Item2 }).ToArray(),
        });

    /// <summary>
    /// The challenges are already JSON text, so they are joined as they are and not serialized
    /// again. With no arguments the result is a successful reply with an empty list.
    /// </summary>
    public static string List(params string[] challenges) =>
        $$"""{"ERROR":false,"MESSAGE":"","EXCEPTION":"","Desafios":[{{string.Join(",", challenges)}}]}""";

    /// <summary>
    /// A dictionary is used because the name of the array property varies from one catalogue to the
    /// next, which an anonymous type cannot express.
    /// </summary>
    public static string Catalogue(string name, params (int, string)[] items) =>
        JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["ERROR"] = false, ["MESSAGE"] = "", ["EXCEPTION"] = "",
            [name] = items.Select(i => new { Codigo = i.Item1, Descripcion = i.Item2 }).ToArray(),
        });

    /// <summary>
    /// The codes deliberately differ from the positions: the dropdown puts its "Areas" entry at 0,
    /// so entry 2 is area 4 and entry 3 is area 5.
    /// </summary>
    public static readonly string Areas = Catalogue("Areas", (1, "Comercial"), (4, "Innovación"), (5, "Marketing"));
    public static readonly string Sectores = Catalogue("Sectores", (1, "Agro"), (3, "Alimentos"), (8, "Servicios"));

    public static void ScriptWizard(ScriptedBackend b) => b.OnJson(AreasPath, Areas).OnJson(SectoresPath, Sectores).OnJson(SavePath, Ok);

    /// <summary>
    /// Writes straight to the profile's user, so no sign-in request shows up in the backend's
    /// record.
    /// </summary>
    public void SignInAs(int code, int tipo = 1)
    {
        t.AppController.perfilController.User.PerCodigo = code;
        t.AppController.perfilController.User.Tipo = tipo;
    }

    public UiNode Screen(ScreenId id) => t.Screen(id);

    /// <summary>
    /// Keeps the tagged nodes that are visible now, so a row hidden by a pending delete does not
    /// count. Row, by contrast, looks a row up by its code.
    /// </summary>
    public List<UiNode> Rows(ScreenId id) => Screen(id).Require(DesafiosNodes.Content).Children
        .Where(n => n.Tag == DesafiosNodes.Tag && n.ActiveInHierarchy).ToList();

    public UiNode Row(ScreenId id, int reg) => Screen(id).Require($"{DesafiosNodes.Content}/{DesafiosNodes.RowPrefix}{reg}");

    public void TapRow(ScreenId id, int reg, string button) => t.Tap(Row(id, reg).Require(button));

    /// <summary>
    /// Settles after the action, so the replies it causes have been handled on return. A test that
    /// needs a request still under way must call Host.Execute itself.
    /// </summary>
    public void Run(Action action)
    {
        t.Host.Execute(action);
        t.Settle();
    }

    /// <summary>The wizard's step 2 with the given area entry and sector rows ticked.</summary>
    public void ChooseAreaAndSectors(int areaEntry, params int[] sectorCodes)
    {
        // The entry is a position in the dropdown, not an area code. The taps below toggle, so a
        // sector that is already ticked gets unticked.
        Assert.True(t.Host.ChooseOption(Screen(ScreenId.ScreenDesafiosP2).Require(DesafiosNodes.DropAreas).Path, areaEntry));
        foreach (var code in sectorCodes) t.Tap(SectorRow(code));
        t.Pump();
    }

    public UiNode SectorRow(int code) => Screen(ScreenId.ScreenDesafiosP2).Require($"{DesafiosNodes.Content}/{DesafiosNodes.SectorPrefix}{code}");

    public List<UiNode> VisibleSectorRows => Screen(ScreenId.ScreenDesafiosP2).Require(DesafiosNodes.Content).Children
        .Where(n => n.Name.StartsWith(DesafiosNodes.SectorPrefix, StringComparison.Ordinal) && n.ActiveInHierarchy).ToList();

    /// <summary>
    /// Sets both inputs within one host action, without key events; the wizard reads the texts when
    /// the next step is asked for.
    /// </summary>
    public void TypeTitleAndDescription(string titulo, string descripcion)
    {
        t.Host.Execute(() =>
        {
            Controller.inputTitulo.Text = titulo;
            Controller.inputDescripcion.Text = descripcion;
        });
    }

    /// <summary>
    /// Taps the step's forward button and settles, but does not check that the wizard moved on, so
    /// it also serves for steps that refuse.
    /// </summary>
    public void Next(ScreenId step, string button = "acciones/btnsiguiente")
    {
        t.Tap(Screen(step).Require(button));
        t.Settle();
    }

    public static string Pitch(int codigo, string nombre = "AgroSens", string img = "", int votado = 0, string des = "Sensores") =>
        JsonSerializer.Serialize(new { Pitcodigo = codigo, Pitnombre = nombre, Pitdes = des, Percodigo = 2, Pitcon = 1, Pitimg = img, Votado = votado });

    /// <summary>
    /// Joins ready-made pitch records in the same way as List, under the property "Pitcher"; no
    /// arguments give an empty page.
    /// </summary>
    public static string PitchPage(params string[] pitches) =>
        $$"""{"ERROR":false,"MESSAGE":"","EXCEPTION":"","Pitcher":[{{string.Join(",", pitches)}}]}""";
}
