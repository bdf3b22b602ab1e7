/*
 * Builds a synthetic JSON reply in memory and measures how fast JsonRecords turns it into typed
 * records. Run makes two pages with Page: a 100-row string that Measure times call by call, and a
 * 10,000-row UTF-8 buffer decoded in a plain loop to give MiB per second. Both Decode overloads
 * throw on a failed or empty result, so a broken reader cannot pass for a fast one.
 */
using System.Diagnostics;
using System.Text;
using Ronda.Platform.Net;

namespace Ronda.Bench.Platform;

/// <summary>Decoding directory-like reply pages: a 100-row page, and throughput on a large page.</summary>
public sealed class JsonDecodeBenchmark
{
    public sealed class DirectorioData
    {
        public int PerCodigo;
        public string Nombre = "", Apellido = "", Compania = "", Cargo = "", Correo = "", Telefono = "";
        public string Ciudad = "", Pais = "", ImgAvatar = "", Web = "", Rubro = "";
        public int Tipo;
        public bool EsFavorito;
        public double Puntos;
    }

    public sealed class DirectorioResponse
    {
        public bool ERROR;
        public string MESSAGE = "";
        public string EXCEPTION = "";
        public DirectorioData[] Directorio = [];
    }

    public static string Page(int rows)
    {
        // The top-level keys match the field names of DirectorioResponse, and the row keys those
        // of DirectorioData. Each row also carries an Extra key with no matching field, so the
        // reader's handling of unknown members is part of the cost. Row 3, for example, gets
        // PerCodigo 1003, Tipo 3 and EsFavorito true.
        var sb = new StringBuilder("{\"ERROR\":false,\"MESSAGE\":\"\",\"EXCEPTION\":\"\",\"Directorio\":[");
        for (int i = 0; i < rows; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append($"{{\"PerCodigo\":{1000 + i},\"Nombre\":\"María José {i}\",\"Apellido\":\"Fernández Núñez\",\"Compania\":\"Agroindustrias del Sur S.A.\",")
              .Append($"\"Cargo\":\"Gerente de Compras\",\"Correo\":\"persona{i}@empresa.com.ar\",\"Telefono\":\"+54 11 4000 {i:0000}\",")
              .Append($"\"Ciudad\":\"Córdoba\",\"Pais\":\"Argentina\",\"ImgAvatar\":\"{1000 + i}_foto perfil.jpg\",\"Web\":\"https://empresa{i}.com\",")
              .Append($"\"Rubro\":\"Alimentos y bebidas\",\"Tipo\":{i % 4},\"EsFavorito\":{(i % 3 == 0 ? "true" : "false")},\"Puntos\":{i * 1.5},\"Extra\":\"ignorada\"}}");
        }
        return sb.Append("]}").ToString();
    }

    public void Run()
    {
        string small = Page(100);
        var t = Measure.Time(() => Decode(small), 2000, warmup: 200);
        Measure.Print($"100-row page ({small.Length / 1024} KiB of text)", t);

        // Encoded before the clock starts, so the throughput covers decoding from bytes only. The
        // five decodes that follow are an untimed warm-up.
        byte[] large = Encoding.UTF8.GetBytes(Page(10_000));
        for (int i = 0; i < 5; i++) Decode(large);
        const int rounds = 20;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < rounds; i++) Decode(large);
        double seconds = sw.Elapsed.TotalSeconds;
        double mb = large.Length * (double)rounds / (1024 * 1024);
        Console.WriteLine($"10,000-row page ({large.Length / 1024 / 1024.0:F1} MiB)           {mb / seconds,9:F1} MiB/s   {seconds / rounds * 1000:F1} ms per page");
    }

    private static void Decode(string json)
    {
        // The row check matters because a reply without rows could still be read successfully, and
        // would then time almost nothing.
        if (!JsonRecords.TryRead<DirectorioResponse>(json, out var page, out var error) || page.Directorio.Length == 0)
            throw new InvalidOperationException(error);
    }

    private static void Decode(byte[] json)
    {
        if (!JsonRecords.TryRead<DirectorioResponse>(json, out var page, out var error) || page.Directorio.Length == 0)
            throw new InvalidOperationException(error);
    }
}
