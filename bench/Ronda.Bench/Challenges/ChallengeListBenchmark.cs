/*
 * Checks and times how soon long lists and a wizard step appear in the headless client.
 * CannedTransport serves replies serialised beforehand, so what is measured is reading them,
 * building rows and running frames. Run passes each list to Frames, which opens it and steps
 * frames until the expected number of rows exists. It then fills in the wizard's fields and times
 * the move to the last step. Besides timing, the checks throw when rows or layout come later than
 * the allowed frames.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Ronda.Bench.Platform;
using Ronda.Bench.Support;
using Ronda.Client.Challenges;
using Ronda.Client.Navigation;
using Ronda.Platform.Hosting;
using Ronda.Platform.Net;
using Ronda.Platform.Ui;

namespace Ronda.Bench.Challenges;

/// <summary>
/// Lists of 300 challenges and 300 pitches: from the call to the end of the frame that has the rows
/// built, laid out and in the draw list (the reply, already complete, is read inside that time);
/// and the wizard's step 3 to step 4, which must be laid out and drawn within the frame of the tap.
/// </summary>
public sealed class ChallengeListBenchmark
{
    public const int Records = 300;

    public static void Run()
    {
        string folder = Directory.CreateTempSubdirectory("ronda-bench-challenges-").FullName;
        try
        {
            // The bodies are turned into bytes here, once, so that serialising them stays out of
            // the timed calls. Keys must equal the whole path of the address.
            var http = new CannedTransport(new()
            {
                ["/desafios"] = Body("Desafios", Enumerable.Range(1, Records).Select(i => (object)new
                {
                    Reg = i, PerCodigo = 1000 + i, Compania = $"Empresa {i} S.A.", Titulo = $"Desafío número {i} de la ronda",
                    Descripcion = "Buscamos una solución para seguir cada lote desde el campo hasta el puerto, con lectura en celulares sin conexión.",
                    AreaCodigo = 4, AreaDescripcion = "Innovación", Sectores = new[] { new { Codigo = 3, Descripcion = "Alimentos" } },
                })),
                ["/pitchers"] = Body("Pitcher", Enumerable.Range(1, Records).Select(i => (object)new
                {
                    Pitcodigo = i, Pitnombre = $"Pitch {i}", Pitdes = "Sensores de humedad de bajo costo.", Percodigo = 2, Pitcon = i, Pitimg = "", Votado = i == 7 ? 1 : 0,
                })),
            });
            var c = new BenchClient(new AppHost(new FixedTextMeasurer(), new MemoryClipboard()), http, "http://bench.invalid", folder);
            // Sets the user without a sign-in. None of the records carries code 41: the challenges
            // use 1001 to 1300 and the pitches use 2.
            c.Host.Execute(() => c.App.AppController.perfilController.User.PerCodigo = 41);

            // Only active children with the row tag count, so hidden nodes and other content of
            // the list don't. Callers compare with Records exactly, and a surplus row would fail
            // as well as a missing one.
            int Rows(ScreenId id, string tag) => c.Screen(id).Require("scroll/Viewport/Content").Children.Count(n => n.Tag == tag && n.ActiveSelf);
            var challenges = Frames(c, () => c.Menu.showDesafiosIndividuales(), () => Rows(ScreenId.ScreenDesafiosIndividual, DesafiosNodes.Tag) == Records);
            Measure.Print($"{Records} challenges, call to rows drawn", challenges, "(target < 20 ms)");
            var pitches = Frames(c, () => c.Menu.showPitchers(), () => Rows(ScreenId.ScreenPitchers, "Pitchers") == Records);
            Measure.Print($"{Records} pitches, call to rows drawn", pitches, "(target < 20 ms)");

            var des = c.App.AppController.desafiosController;
            // Gives the wizard an area, a sector, a title and a description, which its steps need
            // before they let the user go on. The description repeats 52 characters 20 times,
            // 1,040 in all, so the summary of step 4 becomes tall.
            c.Host.Execute(() =>
            {
                des.AreaCodSelected = 4;
                des.AreaDesSelected = "Innovación";
                des.SectoresSelected.Add(new() { Codigo = 3, Descripcion = "Alimentos" });
                des.inputTitulo.Text = "Sensores para invernaderos";
                des.inputDescripcion.Text = string.Concat(Enumerable.Repeat("Buscamos sensores de humedad que avisen al celular. ", 20));
            });
            var summary = c.Screen(ScreenId.ScreenDesafiosP4).Require(DesafiosNodes.ResumenDescripcion);
            // Each repetition first goes back to step 3 and runs its frame, so that the following
            // call really changes screen and step 4 has to be shown anew.
            var step = Measure.Time(() =>
            {
                c.Host.Execute(() => c.Menu.showCrearDesafiosP3());
                c.Host.RunFrame(1 / 60f);
                c.Host.Execute(() => c.Menu.showCrearDesafiosP4());
                long start = Stopwatch.GetTimestamp();
                c.Host.RunFrame(1 / 60f);
                // The size test relies on the long description: a height under 100 after this
                // single frame is taken to mean that the text was not laid out yet.
                if (c.Menu.ScreenActive != ScreenId.ScreenDesafiosP4 || summary.Size.Y < 100) throw new InvalidOperationException("step 4 not laid out in its frame");
            }, 200, 20);
            Measure.Print("wizard step 3 to 4 (switch and its frame)", step, "(target: within one frame, 16.7 ms)");
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Times the call and the frames until the rows are there; fails when it takes more than two frames.</summary>
    private static (double, double) Frames(BenchClient c, Action open, Func<bool> done) =>
        Measure.Time(() =>
        {
            // Execute may bring the rows in by itself, in which case the loop doesn't run at all.
            // Otherwise two frames are allowed, and a third check that still finds rows missing
            // throws before running another frame.
            c.Host.Execute(open);
            int frames = 0;
            while (!done())
            {
                if (++frames > 2) throw new InvalidOperationException("the rows took more than two frames");
                c.Host.RunFrame(1 / 60f);
            }
            // The rows being in the tree doesn't mean that they were drawn, so one more frame lays
            // them out and draws them. A run therefore has three frames at most.
            c.Host.RunFrame(1 / 60f);
        }, 200, 30);

    /// <summary>
    /// A dictionary is used because the name of the array differs per reply. The records are typed
    /// as object, which makes the serializer write the properties of their runtime type.
    /// </summary>
    private static byte[] Body(string array, IEnumerable<object> records) =>
        Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["ERROR"] = false, ["MESSAGE"] = "", ["EXCEPTION"] = "", [array] = records.ToArray(),
        }));

    /// <summary>Complete replies from memory by path; anything else is the not-found page.</summary>
    private sealed class CannedTransport(Dictionary<string, byte[]> bodies) : IHttpTransport
    {
        /// <summary>
        /// The form plays no part: a POST gets the same reply as a GET to that address, whatever
        /// page or filter it asks for.
        /// </summary>
        public Task<HttpReply> PostFormAsync(string url, IReadOnlyList<KeyValuePair<string, string>> form, IReadOnlyList<KeyValuePair<string, string>> headers) =>
            GetAsync(url, headers);

        public Task<HttpReply> GetAsync(string url, IReadOnlyList<KeyValuePair<string, string>> headers)
        {
            var path = new Uri(url).AbsolutePath;
            return Task.FromResult(bodies.TryGetValue(path, out var body)
                ? HttpReply.FromResponse(200, body)
                : HttpReply.FromResponse(404, Encoding.UTF8.GetBytes("404 Page Not Found")));
        }
    }
}
