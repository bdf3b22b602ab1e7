/*
 * Builds one nested profile object in memory, serialises it with NrbfWriter and reads it back with
 * NrbfReader, timing the two directions separately through Measure. The bytes written before the
 * first timing serve both as the size shown and as the input of each read, so no disk access
 * enters the figures.
 */
using Ronda.Client.Profile;
using Ronda.Platform.Storage;

namespace Ronda.Bench.Platform;

/// <summary>Writing and reading the client's profile record with 50 sectors of interest, the codec alone.</summary>
public sealed class NrbfProfileBenchmark
{
    public void Run()
    {
        // The nesting sets the size of the object graph: 50 sectors, 150 subsectors and 300
        // categories. Subsector codes stay distinct because j is below 10; sector 5, subsector 2
        // gives 52.
        var profile = new PerfilData
        {
            PerCodigo = 1234, PerUsuAcc = "ana", PerPasAcc = "c2VsbGFkbw==", Nombre = "Ana María", Apellido = "Núñez",
            Compania = "Agro S.A.", Correo = "ana@agro.com", Idioma = "ESP", IdiomaDescripcion = "Español",
            MenuTipo = Enumerable.Range(1, 12).Select(i => new MenuTipoData { Codigo = i }).ToArray(),
            Sectores = Enumerable.Range(1, 50).Select(i => new PerfilSectoresData
            {
                Codigo = i, Descripcion = $"Sector {i}",
                SubSectores = Enumerable.Range(1, 3).Select(j => new PerfilSubSectoresData
                {
                    Codigo = i * 10 + j, Descripcion = $"Subsector {i}.{j}",
                    Categorias = Enumerable.Range(1, 2).Select(k => new PerfilCategoriasData { Codigo = k, Descripcion = $"Categoría {k}" }).ToArray(),
                }).ToArray(),
            }).ToArray(),
        };
        byte[] bytes = NrbfWriter.Write(profile);
        var write = Measure.Time(() => NrbfWriter.Write(profile), 2000, warmup: 200);
        Measure.Print("write profile, 50 sectors x 3 sub x 2 cat", write, $"{bytes.Length / 1024.0:F1} KiB");
        var read = Measure.Time(() =>
        {
            // Counting the sectors makes a read that succeeds with an incomplete record stop the
            // benchmark.
            if (!NrbfReader.TryRead<PerfilData>(bytes, out var p, out var error) || p.Sectores.Length != 50)
                throw new InvalidOperationException(error);
        }, 2000, warmup: 200);
        Measure.Print("read profile, 50 sectors x 3 sub x 2 cat", read);
    }
}
