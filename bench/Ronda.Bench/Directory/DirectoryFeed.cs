using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Ronda.Platform.Media;
using Ronda.Platform.Net;

namespace Ronda.Bench.Directories;

/// <summary>
/// A backend for the client benchmarks: directory pages cut from a list of records (or held until
/// the benchmark releases them), participants' pictures from memory, anything else from an inner
/// transport (the real server) or an empty success.
/// </summary>
internal sealed class DirectoryFeed(IHttpTransport? inner = null) : IHttpTransport
{
    private const string Ok = """{"ERROR":false,"MESSAGE":"","EXCEPTION":""}""";
    private const string Config =
        """{"ERROR":false,"MESSAGE":"","EXCEPTION":"","Configuracion":[{"SisEventoDiaInicio":"03/06/2019","SisEventoDuracionDias":"2","SisEventoHorario":"09:00-10:00","SisEventoHorarioIntervalo":"30"}]}""";

    public List<Dictionary<string, object?>> Records { get; } = [];
    public int PageSize { get; set; } = 100;

    /// <summary>When set, a directory page waits for <see cref="Release"/> instead of answering at once.</summary>
    public bool HoldPages { get; set; }

    /// <summary>A fixed body for every directory page (a page fetched from the server).</summary>
    public byte[]? FixedPage { get; set; }

    private TaskCompletionSource<HttpReply>? _held;
    private HttpReply? _heldReply;

    public bool HasHeldPage => _held is not null;

    /// <summary>Answers the held page from another thread, as a socket would; returns the moment it did.</summary>
    public long Release()
    {
        var (pending, reply) = (_held!, _heldReply!);
        _held = null;
        long at = 0;
        var t = new Thread(() => { at = Stopwatch.GetTimestamp(); pending.SetResult(reply); });
        t.Start();
        t.Join();
        return at;
    }

    public Task<HttpReply> PostFormAsync(string url, IReadOnlyList<KeyValuePair<string, string>> form, IReadOnlyList<KeyValuePair<string, string>> headers)
    {
        if (!url.EndsWith("/directorio", StringComparison.Ordinal))
            return inner?.PostFormAsync(url, form, headers)
                ?? Task.FromResult(HttpReply.FromResponse(200, Encoding.UTF8.GetBytes(url.EndsWith("/config", StringComparison.Ordinal) ? Config : Ok)));
        int page = int.Parse(form.First(f => f.Key == "PAGINA").Value);
        var reply = HttpReply.FromResponse(200, FixedPage ?? Page(page));
        if (!HoldPages) return Task.FromResult(reply);
        _held = new TaskCompletionSource<HttpReply>();
        _heldReply = reply;
        return _held.Task;
    }

    public Task<HttpReply> GetAsync(string url, IReadOnlyList<KeyValuePair<string, string>> headers)
    {
        // ".../1234/avatar_7.png" is drawn when asked for and not kept, so the feed adds no memory of its own.
        var name = url[(url.LastIndexOf('/') + 1)..];
        if (inner is null && name.StartsWith("avatar_", StringComparison.Ordinal) && int.TryParse(name["avatar_".Length..^4], out int n))
            return Task.Run(() => HttpReply.FromResponse(200, PictureCodec.EncodePng(Avatar(256, n))));
        return inner?.GetAsync(url, headers) ?? Task.FromResult(HttpReply.FromResponse(404, "404 Page Not Found"u8.ToArray()));
    }

    private byte[] Page(int page)
    {
        var rows = Records.Skip(page * PageSize).Take(PageSize).ToArray();
        return JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object?> { ["ERROR"] = false, ["MESSAGE"] = "", ["EXCEPTION"] = "", ["Directorio"] = rows });
    }

    /// <summary><paramref name="count"/> participants, the first <paramref name="distinctPictures"/> of them with a picture of their own.</summary>
    public void AddPeople(int count, int distinctPictures)
    {
        string[] names = ["Lucía", "Martín", "Sofía", "Javier", "Valentina", "Tomás", "Camila", "Nicolás"];
        string[] surnames = ["García", "López", "Fernández", "Pérez", "Núñez", "Romero", "Álvarez", "Sánchez"];
        for (int i = 0; i < count; i++)
        {
            int code = 1000 + i;
            bool withPicture = i < distinctPictures;
            int picture = i;
            Records.Add(new Dictionary<string, object?>
            {
                ["PerCodigo"] = code, ["Nombre"] = names[i % names.Length], ["Apellido"] = surnames[i / names.Length % surnames.Length],
                ["Compania"] = "Agroindustrias del Sur S.A.", ["Cargo"] = "Gerente comercial", ["PaisDescripcion"] = "Argentina",
                ["ImgAvatar"] = withPicture ? $"avatar_{picture}.png" : "", ["PerfilActivo"] = 1, ["Favorito"] = 0,
                ["Sectores"] = new[] { new { Codigo = 1 + i % 8, Descripcion = "Sector", SubSectores = Array.Empty<object>() } },
            });
        }
    }

    private readonly Dictionary<int, byte[]> _avatars = [];

    /// <summary>A 256 x 256 PNG per picture number, like the seeded server's (shaded disc, noise).</summary>
    public byte[] AvatarPng(int n)
    {
        if (_avatars.TryGetValue(n, out var png)) return png;
        return _avatars[n] = PictureCodec.EncodePng(Avatar(256, n));
    }

    public static Bitmap Avatar(int size, int seed)
    {
        var random = new Random(seed);
        var px = new byte[size * size * 4];
        byte r0 = (byte)random.Next(60, 200), g0 = (byte)random.Next(60, 200), b0 = (byte)random.Next(60, 200);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int i = (y * size + x) * 4;
                int shade = (x + y) * 40 / size + random.Next(-3, 4);
                px[i] = (byte)Math.Clamp(r0 + shade, 0, 255);
                px[i + 1] = (byte)Math.Clamp(g0 + shade, 0, 255);
                px[i + 2] = (byte)Math.Clamp(b0 + shade, 0, 255);
                px[i + 3] = 255;
            }
        return new Bitmap(size, size, px);
    }

    public static string Figures(List<double> ms)
    {
        ms.Sort();
        double P(double q) => ms[Math.Min(ms.Count - 1, Math.Max(0, (int)Math.Ceiling(q * ms.Count) - 1))];
        return $"median {P(0.5):F2} ms, p99 {P(0.99):F2} ms, max {ms[^1]:F2} ms over {ms.Count}";
    }
}
