/*
 * Times three operations on a sample profile in a temporary folder: sealing and encoding in
 * memory, the full write, and the read. Run writes the file once up front, which gives the size to
 * print and leaves something for the read to open. Every timing goes through Time and Print, so
 * all three share the same iteration count and target.
 */
using Ronda.Bench.Platform;
using Ronda.Client.Profile;
using Ronda.Platform.Storage;

namespace Ronda.Bench.Session;

/// <summary>
/// The profile file as the client keeps it: a profile with 50 sectors of interest (each with two
/// sub-sectors of two categories), the credential sealed, written through a temporary file and a
/// rename (flushed to disk), and read back through the official decoder.
/// </summary>
public sealed class ProfileFileBenchmark
{
    private const int Iterations = 2000;
    /// <summary>
    /// In microseconds, so 1000 is one millisecond; the same limit applies to all three operations.
    /// </summary>
    private const double TargetUs = 1000;

    public static void Run()
    {
        string parent = Directory.CreateTempSubdirectory("ronda-bench-perfil-").FullName;
        try
        {
            var folder = new DataFolder(Path.Combine(parent, "data"));
            var file = new ProfileFile(folder, new KeyFileSecretStore(folder), line => Console.Error.WriteLine(line));
            var user = Sample(50);
            if (!file.Write(user)) throw new InvalidOperationException("the profile file could not be written");
            long bytes = new FileInfo(folder.PathOf(ProfileFile.FileName)!).Length;

            Console.WriteLine($"profile file, 50 sectors, {bytes:N0} bytes, {Iterations} iterations (folder {parent}):");
            // Does the encoding without touching the disk, so the gap between this line and the
            // next shows roughly what the file work costs.
            Print("encode (seal + MS-NRBF in memory)", Time(() => NrbfWriter.Write(Seal(user))));
            Print("write (encode, temp file, fsync, rename)", Time(() => file.Write(user)));
            Print("read (file, decode, open the seal)", Time(() => file.Read()));
        }
        finally
        {
            Directory.Delete(parent, recursive: true);
        }
    }

    /// <summary>
    /// Works on a copy because the same profile is reused in every iteration: sealing in place
    /// would make the next pass seal an already sealed credential. A shallow copy is enough, as
    /// only one property is replaced.
    /// </summary>
    private static PerfilData Seal(PerfilData user)
    {
        var copy = user.ShallowCopy();
        copy.PerPasAcc = SecretBox.Seal(user.PerPasAcc, new byte[32], "bench");
        return copy;
    }

    /// <summary>
    /// Codes are built from the position so that they stay distinct within each level: sector 3,
    /// sub-sector 2, category 1 gives 302 for the sub-sector and 30021 for the category. With 50
    /// sectors that makes 100 sub-sectors and 200 categories.
    /// </summary>
    internal static PerfilData Sample(int sectors) => new()
    {
        PerCodigo = 1234, PerUsuAcc = "ana", PerPasAcc = "dc1.0123456789abcdef0123456789abcdef", Nombre = "Ana María", Apellido = "Núñez",
        Compania = "Agro Sur S.A.", Cargo = "Gerente", Correo = "ana@agrosur.example", Telefono = "+54 351 555 0101",
        Estado = "Córdoba", Ciudad = "Río Cuarto", Direccion = "Av. Siempre Viva 742", Web = "https://agrosur.example",
        Tipo = 1, TipoDescripcion = "Comprador", Pais = 1, PaisDescripcion = "Argentina", Idioma = "ESP", IdiomaDescripcion = "ESPAÑOL",
        PermisoUsaChat = "S", PermisoUsaReuniones = "S", Activo = 1, Puntos = 120,
        Sectores = Enumerable.Range(1, sectors).Select(s => new PerfilSectoresData
        {
            Codigo = s, Descripcion = $"Sector {s}",
            SubSectores = Enumerable.Range(1, 2).Select(u => new PerfilSubSectoresData
            {
                Codigo = s * 100 + u, Descripcion = $"Subsector {s}.{u}",
                Categorias = Enumerable.Range(1, 2).Select(c => new PerfilCategoriasData { Codigo = s * 10000 + u * 10 + c, Descripcion = $"Categoría {c}" }).ToArray(),
            }).ToArray(),
        }).ToArray(),
        MenuTipo = Enumerable.Range(1, 12).Select(m => new MenuTipoData { Codigo = m }).ToArray(),
    };

    /// <summary>
    /// Asks for 100 warm-up passes besides the measured iterations.
    /// </summary>
    private static (double MedianUs, double P99Us) Time(Action operation) => Measure.Time(operation, Iterations, warmup: 100);

    /// <summary>
    /// The verdict looks at the median alone: a median of 900 us with a p99 of 4000 us still prints
    /// "met".
    /// </summary>
    private static void Print(string what, (double MedianUs, double P99Us) t) =>
        Console.WriteLine($"  {what,-44} median {t.MedianUs,8:F1} us   p99 {t.P99Us,8:F1} us   target < {TargetUs:F0} us: {(t.MedianUs < TargetUs ? "met" : "missed")}");
}
