/*
 * Times the products screen of the headless client on a large tree that TreeFeed answers from
 * memory, so no network is involved. Each round of Run opens the screen, runs frames until the
 * controller holds a new sector list, then taps a sector, one of its sub-sectors and one of its
 * categories. Each tap needs the rows that the one before it brought up, so the order is fixed.
 * The codes made in Tree and the node names looked up in Run follow the same numbering and must
 * change together.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Ronda.Bench.Support;
using Ronda.Client.Catalogue;
using Ronda.Platform.Hosting;
using Ronda.Platform.Net;
using Ronda.Platform.Ui;

namespace Ronda.Bench.Catalogue;

/// <summary>
/// The products screen on a large classification: 30 sectors × 10 sub-sectors × 10 categories
/// (3,330 entries, one reply). Times the opening (reply decoded, sector rows built, laid out and
/// drawn), the sliding into a sector and a sub-sector, and the frame of a tick that propagates to
/// both parents. Args: [repetitions, default 30].
/// </summary>
public sealed class ProductTreeBenchmark
{
    public const int Sectors = 30, SubsPerSector = 10, CatsPerSub = 10;

    public void Run(string[] args)
    {
        int reps = args.Length > 0 ? int.Parse(args[0]) : 30;
        var tree = Tree();
        Console.WriteLine($"Products tree: {Sectors} sectors × {SubsPerSector} sub-sectors × {CatsPerSub} categories, reply of {tree.Length:N0} bytes, {reps} repetitions");
        var feed = new TreeFeed(tree);
        var client = new BenchClient(new AppHost(new FixedTextMeasurer(), new MemoryClipboard()), feed, "http://bench.invalid", 
            Path.Combine(Path.GetTempPath(), "ronda-bench-products-" + Guid.NewGuid().ToString("N")));
        var host = client.Host;
        var prod = client.App.AppController.productosController;
        // Stops early if building the client already left a message showing, since the timings
        // would then not be those of the bare screen.
        if (client.App.Message.Text.Length > 0) throw new InvalidOperationException("a dialog is open: " + client.App.Message.Text);
        // The user code is set by hand because no sign-in takes place here.
        client.App.AppController.perfilController.User.PerCodigo = 7;

        var open = new List<double>();
        var openFrame = new List<double>();
        int collections = 0;
        var sector = new List<double>();
        var sub = new List<double>();
        var tick = new List<double>();
        // Three rounds more than asked for: the first three go through all the steps and checks,
        // but their times are not kept.
        for (int r = 0; r < reps + 3; r++)
        {
            // Keeps the old list object to recognise the new one. Each reply has equal content, so
            // only a change of reference shows that this opening's reply was read.
            var before = prod.Sectores;
            int gcs = GC.CollectionCount(0);
            var start = Stopwatch.GetTimestamp();
            host.Execute(() => client.App.Menu.showProductos());
            int frames = 0;
            double heaviest = 0;
            // Runs frames back to back until the list is replaced, 10,000 at most, and notes the
            // slowest of them.
            while (ReferenceEquals(prod.Sectores, before) && frames++ < 10_000)
            {
                var frame = Stopwatch.GetTimestamp();
                host.RunFrame(1 / 60f);
                heaviest = Math.Max(heaviest, Stopwatch.GetElapsedTime(frame).TotalMilliseconds);
            }
            // One more frame, so that rows built for the new list are also laid out and drawn
            // within the opening time. The heaviest-frame figure covers the frames of the loop
            // only.
            host.RunFrame(1 / 60f);
            var opened = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            // Counted in the warm-up rounds too, which is why the report speaks of reps + 3
            // openings.
            collections += GC.CollectionCount(0) - gcs;
            if (prod.ContenedorSectores.Children.Count(n => n.ActiveSelf) != Sectors) throw new InvalidOperationException("not every sector row is shown");

            // Rows on screen without scrolling: the first six sectors, each one's first sub-sectors and categories.
            int s = 1 + r % 6, ss = s * 100 + 1 + r % 3, k = ss * 100 + 1 + r % 3;
            // The codes vary with the round: r = 4 gives sector 1 + 4 = 5, sub-sector 5 * 100 + 1
            // + 1 = 502 and category 502 * 100 + 1 + 1 = 50202. The node names end in these codes.
            var sectorMs = TimedTap(host, prod.ContenedorSectores.Require("ProdSec_" + s + "/btnver"));
            var subMs = TimedTap(host, prod.ContenedorSubSectores.Require("ProdSubSec_" + ss + "/btnver"));
            var tickMs = TimedTap(host, prod.ContenedorCategorias.Require("ProdCat_" + k + "/btnver"));
            // One tap on a category must put its code and those of its sub-sector and sector into
            // the three lists to save; otherwise the tick time would describe unfinished work.
            if (!prod.SectoresToSave.Contains(s) || !prod.SubSectoresToSave.Contains(ss) || !prod.CategoriasToSave.Contains(k))
                throw new InvalidOperationException("the tick did not reach both parents");
            if (r < 3) continue; // warm-up
            open.Add(opened);
            openFrame.Add(heaviest);
            sector.Add(sectorMs);
            sub.Add(subMs);
            tick.Add(tickMs);
        }
        Report("open, tap to rows drawn", open);
        Report("open, its heaviest frame", openFrame);
        Console.WriteLine($"  ({collections} gen-0 collections during {reps + 3} openings)");
        Report("open a sector (10 rows + frame)", sector);
        Report("open a sub-sector (10 rows + frame)", sub);
        Report("tick a category, both parents", tick);
    }

    /// <summary>A tap on the row (one frame, laid out and drawn); the milliseconds it took.</summary>
    private static double TimedTap(AppHost host, UiNode button)
    {
        // Pending layout is done before the clock starts, so it isn't charged to the tap and the
        // button has its current position when it is hit.
        host.Tree.UpdateLayout();
        var start = Stopwatch.GetTimestamp();
        if (!host.Tap(button)) throw new InvalidOperationException("the tap did not reach " + button.Path);
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private static void Report(string name, List<double> ms)
    {
        // Sorts the caller's list in place and needs at least one value. With 30 values the median
        // is index 15, the 16th smallest, and p90 is index 27.
        ms.Sort();
        Console.WriteLine($"  {name,-38} median {ms[ms.Count / 2],6:N2} ms   p90 {ms[(int)(ms.Count * 0.9)],6:N2} ms   max {ms[^1],6:N2} ms");
    }

    /// <summary>
    /// Codes carry their parent's code in front: sector 2, sub-sector 3, category 4 give 203 and
    /// 20304. They stay unique while a parent has no more than 100 children.
    /// </summary>
    private static byte[] Tree()
    {
        var sectors = Enumerable.Range(1, Sectors).Select(s => new
        {
            Codigo = s, Descripcion = "Sector " + s,
            SubSectores = Enumerable.Range(1, SubsPerSector).Select(j => new
            {
                Codigo = s * 100 + j, Descripcion = $"Subsector {s}.{j}",
                Categorias = Enumerable.Range(1, CatsPerSub).Select(c => new { Codigo = (s * 100 + j) * 100 + c, Descripcion = $"Categoría {s}.{j}.{c}" }),
            }),
        });
        // The nested queries are lazy, so the entries are produced here, as the serializer walks
        // them. It happens once, before any timing; later replies reuse the bytes.
        return JsonSerializer.SerializeToUtf8Bytes(new { ERROR = false, MESSAGE = "", EXCEPTION = "", Sectores = sectors });
    }

    /// <summary>Answers the tree at once; any other call with an empty success.</summary>
    private sealed class TreeFeed(byte[] tree) : IHttpTransport
    {
        private static readonly byte[] Ok = Encoding.UTF8.GetBytes("""{"ERROR":false,"MESSAGE":"","EXCEPTION":""}""");
        private static readonly byte[] Config = Encoding.UTF8.GetBytes(
            """{"ERROR":false,"MESSAGE":"","EXCEPTION":"","Configuracion":[{"SisEventoDiaInicio":"03/06/2019","SisEventoDuracionDias":"2","SisEventoHorario":"09:00-10:00","SisEventoHorarioIntervalo":"30"}]}""");

        /// <summary>
        /// The end of the address alone picks the reply; form and headers are ignored. The task is
        /// already complete when returned, so the timings hold no waiting for a server.
        /// </summary>
        public Task<HttpReply> PostFormAsync(string url, IReadOnlyList<KeyValuePair<string, string>> form, IReadOnlyList<KeyValuePair<string, string>> headers) =>
            Task.FromResult(HttpReply.FromResponse(200,
                url.EndsWith("/productos", StringComparison.Ordinal) ? tree : url.EndsWith("/config", StringComparison.Ordinal) ? Config : Ok));

        /// <summary>
        /// Unlike POST, a GET gets a 404 with an empty body.
        /// </summary>
        public Task<HttpReply> GetAsync(string url, IReadOnlyList<KeyValuePair<string, string>> headers) =>
            Task.FromResult(HttpReply.FromResponse(404, []));
    }
}
