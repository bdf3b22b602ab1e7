/*
 * Measures two meeting screens of a headless client: marking the availability grid and building a
 * long meeting list. Run prepares the JSON replies up front and hands them to CannedTransport,
 * which returns completed tasks, so no network time enters the figures. The configuration has to
 * be loaded and the grid built before anything is timed. Each timed action also checks its own
 * result and throws if the screen is not finished after one frame.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Ronda.Bench.Platform;
using Ronda.Bench.Support;
using Ronda.Client.Meetings;
using Ronda.Client.Navigation;
using Ronda.Platform.Hosting;
using Ronda.Platform.Net;
using Ronda.Platform.Ui;

namespace Ronda.Bench.Meetings;

/// <summary>
/// The meeting screens on the client: an availability reply to a marked grid of 3 days of 40 slots
/// (the reply already complete, read inside that time), and a meeting list of 500 rows built.
/// </summary>
public sealed class MeetingClientBenchmark
{
    public const int Rows = 500;

    public static void Run()
    {
        string folder = Directory.CreateTempSubdirectory("ronda-bench-meetings-").FullName;
        try
        {
            // 09:00 to 18:45 in steps of 15 minutes: 40 slots a day.
            var config = Json(new Dictionary<string, object>
            {
                ["ERROR"] = false, ["MESSAGE"] = "", ["EXCEPTION"] = "",
                ["Configuracion"] = new[] { new { SisEventoDiaInicio = "03/06/2030", SisEventoDuracionDias = "3", SisEventoHorario = "09:00-18:45", SisEventoHorarioIntervalo = "15" } },
            });
            // Every third slot is left out, starting with the first. Of 40 slots a day 14 are
            // taken and 26 free, which makes 78 free slots over the three days.
            var free = Enumerable.Range(0, 3).SelectMany(d => Enumerable.Range(0, 40).Where(k => k % 3 != 0)
                .Select(k => new { Fecha = $"{3 + d:00}/06/2030", Hora = TimeSpan.FromMinutes(9 * 60 + 15 * k).ToString(@"hh\:mm") })).ToArray();
            // The remainders vary the rows: 100 of the 500 carry a DesafioReg and 125 a link,
            // while states and types rotate.
            var meetings = Enumerable.Range(1, Rows).Select(i => new
            {
                Reunion = i, PerCodigo = 1000 + i, Nombre = "Persona", Apellido = $"Número {i}", Compania = $"Empresa {i} S.A.", Tipo = i % 2,
                Fecha = "Lunes, 3 de junio de 2030", ReunionFecha = "03/06/2030", Hora = "10:30", Estado = 1 + i % 3, EstadoTipo = 1 + i % 4,
                DesafioReg = i % 5 == 0 ? i : 0, DesafioSolucion = "", ReunionLink = i % 4 == 2 ? "http://x/pages/reunion?t=k" : "",
            }).ToArray();
            var http = new CannedTransport(new()
            {
                ["/config"] = config,
                ["/reuniones/disponibilidad"] = Json(new Dictionary<string, object> { ["ERROR"] = false, ["MESSAGE"] = "", ["EXCEPTION"] = "", ["Disponibilidad"] = free }),
                ["/reuniones"] = Json(new Dictionary<string, object> { ["ERROR"] = false, ["MESSAGE"] = "", ["EXCEPTION"] = "", ["Reuniones"] = meetings }),
            });
            var c = new BenchClient(new AppHost(new FixedTextMeasurer(), new MemoryClipboard()), http, "http://bench.invalid", folder);
            c.Host.Execute(() => c.App.AppController.perfilController.User.PerCodigo = 41);
            // The grid depends on the configuration reply, so up to ten frames are run until the
            // days appear; the check below stops the run if they don't.
            for (int i = 0; i < 10 && c.App.AppController.dispController.dias.Length == 0; i++) c.Host.RunFrame(1 / 60f);
            var disp = c.App.AppController.dispController;
            if (disp.dias.Length != 3) throw new InvalidOperationException("the grid was not built");
            int slots = SlotGridWalk.Slots(disp.dias, disp.diaStart).Count();

            var grid = Measure.Time(() =>
            {
                c.Host.Execute(() => c.Menu.showSolicitar(7));
                long start = Stopwatch.GetTimestamp();
                c.Host.RunFrame(1 / 60f);
                // The interactable toggles must match the 78 free slots after this single frame.
                // Without the check, a reply handled a frame later would give a flattering time.
                if (SlotGridWalk.Slots(disp.dias, disp.diaStart).Count(s => s.Toggle.Interactable) != free.Length)
                    throw new InvalidOperationException("the grid was not marked in the frame of the reply");
            }, 200, 30);
            Measure.Print($"availability of {free.Length} slots to a grid of {slots}", grid, "(frame of the reply; target < 8 ms)");

            var list = Measure.Time(() =>
            {
                c.Host.Execute(() => c.Menu.showReuniones());
                c.Host.RunFrame(1 / 60f);
                // Only active children with the row tag count, so hidden nodes and other content
                // in the list can't make up the number.
                int shown = c.Screen(ScreenId.ScreenRecibidas).Require(MeetingNodes.ListContent).Children.Count(n => n.Tag == ReunionesController.Tag && n.ActiveSelf);
                if (shown != Rows) throw new InvalidOperationException($"{shown} rows instead of {Rows}");
            }, 100, 20);
            Measure.Print($"{Rows} meeting rows, call to rows built", list, "(frame of the reply; target < 20 ms)");
        }
        finally
        {
            // Failure to delete the folder is ignored, so it can't replace the result or an
            // earlier exception.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    private static byte[] Json(object value) => Encoding.UTF8.GetBytes(JsonSerializer.Serialize(value));

    /// <summary>
    /// Looks replies up by exact path, so the meeting list and the availability path beneath it
    /// don't get mixed up. GET and POST share one table.
    /// </summary>
    private sealed class CannedTransport(Dictionary<string, byte[]> bodies) : IHttpTransport
    {
        public Task<HttpReply> PostFormAsync(string url, IReadOnlyList<KeyValuePair<string, string>> form, IReadOnlyList<KeyValuePair<string, string>> headers) =>
            GetAsync(url, headers);

        public Task<HttpReply> GetAsync(string url, IReadOnlyList<KeyValuePair<string, string>> headers)
        {
            // AbsolutePath drops host and query, so the keys hold the path alone; a path without
            // an entry gets a 404.
            var path = new Uri(url).AbsolutePath;
            return Task.FromResult(bodies.TryGetValue(path, out var body)
                ? HttpReply.FromResponse(200, body)
                : HttpReply.FromResponse(404, Encoding.UTF8.GetBytes("404 Page Not Found")));
        }
    }
}
