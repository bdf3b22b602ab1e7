using System.Collections.Concurrent;
using Ronda.Platform.Media;
using Ronda.Platform.Net;
using Ronda.Platform.Storage;

namespace Ronda.Client.Core.Pictures;

/// <summary>
/// One controller's picture cache: a folder under the private data folder, a memory dictionary and
/// the fetch that looks at the disk first and downloads only then. There is no shared instance;
/// each list controller owns one (the activities borrow the speakers').
/// </summary>
public sealed class ImageCache
{
    /// <summary>Bodies of "not found" pages that some picture servers answer with a 200 status.</summary>
    public static readonly string[] NotFoundTexts = ["The requested URL was not found on this server.", "404 Page Not Found"];

    /// <summary>Largest side of a picture kept in memory; the file on disk keeps the full picture.</summary>
    public const int DefaultMaxSide = 160;

    private readonly DataFolder _files;
    private readonly IHttpTransport _http;
    private readonly IBackgroundWork _work;
    private readonly Action<string> _log;
    private readonly ConcurrentQueue<string> _fileFailures = new();
    private readonly ConcurrentDictionary<string, Bitmap> _preloaded = new(StringComparer.Ordinal);

    /// <param name="dataRoot">The private data folder; the cache gets its own view of it so that
    /// storage failures of background writes are reported on the UI thread.</param>
    public ImageCache(string dataRoot, IHttpTransport http, IBackgroundWork work, Action<string> log)
    {
        _files = new DataFolder(dataRoot);
        _files.Failed += _fileFailures.Enqueue;
        _http = http;
        _work = work;
        _log = log;
    }

    /// <summary>The folder name relative to the data folder (the controller's <c>pathImagenes</c>).</summary>
    public string Folder { get; set; } = "";

    /// <summary>Key to decoded picture (the controller's <c>imgGuardadas</c>): only added to, for the whole run.</summary>
    public Dictionary<string, Bitmap> Memory { get; } = new(StringComparer.Ordinal);

    /// <summary>Pictures are shrunk to fit this box before they are kept, so a thousand avatars stay small.</summary>
    public int MaxSide { get; set; } = DefaultMaxSide;

    /// <summary>Largest picture accepted, in pixels; the header is checked before anything is decoded.</summary>
    public long MaxPixels { get; set; } = PictureCodec.DefaultMaxPixels;

    /// <summary>Hooks for lists that log the steps (sponsors, activities); all optional, each given the key.</summary>
    public Action<string>? FileFound { get; set; }
    public Action<string>? DownloadStarting { get; set; }
    public Action<string>? Downloaded { get; set; }
    public Action<string>? Stored { get; set; }

    /// <summary>Number of downloads this instance started (diagnostics, tests).</summary>
    public int DownloadsStarted { get; private set; }

    public static bool IsBlank(string? pictureName) => string.IsNullOrWhiteSpace(pictureName);

    /// <summary>The picture key and file name: code, "_", and the name exactly as received.</summary>
    public static string KeyOf(int code, string pictureName) => code.ToString(System.Globalization.CultureInfo.InvariantCulture) + "_" + pictureName;

    /// <summary>The base used as given, the code, "/", the name; then spaces become "%20" and nothing else is escaped.</summary>
    public static string AddressOf(string baseAddress, int code, string pictureName) =>
        (baseAddress + code.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" + pictureName).Replace(" ", "%20");

    /// <summary>True when the download's body can be a picture at all.</summary>
    public static bool IsGoodDownload(HttpReply reply)
    {
        if (!reply.Received || reply.Body.Length == 0) return false;
        // A picture's bytes never spell these pages; text decoding is only needed for small bodies.
        if (PictureCodec.IsPng(reply.Body) || PictureCodec.IsJpeg(reply.Body)) return true;
        string text = reply.Text;
        return text.Length > 0 && !NotFoundTexts.Any(t => text.Contains(t, StringComparison.Ordinal));
    }

    /// <summary>
    /// The file's name inside the data folder. A key that would leave the folder ("/", "\", "..",
    /// a rooted name) becomes a safe name that stays inside it and cannot collide with another key.
    /// </summary>
    public string FileNameOf(string key)
    {
        string file = DataFolder.SafeFileName(key);
        string folder = Folder.Trim('/');
        return folder.Length == 0 ? file : folder + "/" + file;
    }

    /// <summary>Creates the folder when missing; false (and a log line) when it cannot be made.</summary>
    public bool PrepareFolder()
    {
        bool ok = _files.FolderExists(Folder.Trim('/')) || _files.CreateFolder(Folder.Trim('/'));
        DrainFailures();
        return ok;
    }

    public bool TryRemembered(string key, out Bitmap picture) => Memory.TryGetValue(key, out picture!);

    /// <summary>Adds the picture unless the key is there already (the first entry stays).</summary>
    public void Remember(string key, Bitmap picture) => Memory.TryAdd(key, picture);

    /// <summary>
    /// The picture of the key from disk, synchronously; null when there is no usable file. A file
    /// that no longer decodes is treated as missing, so the next fetch downloads it again.
    /// </summary>
    public Bitmap? ReadFromDisk(string key)
    {
        if (_preloaded.TryRemove(key, out var ready)) return ready;
        string name = FileNameOf(key);
        if (!_files.Exists(name)) return null;
        var bytes = _files.ReadAllBytes(name);
        DrainFailures();
        if (bytes is null) return null;
        var kept = OpenStored(_files, name, bytes, MaxSide, MaxPixels, out var error);
        if (kept is null) _log($"Imagen ilegible en disco {key}: {error}");
        return kept;
    }

    /// <summary>
    /// A stored file as it is kept in memory: its header read now, its pixels decoded (and shrunk to
    /// the cache's box) only when the picture is first drawn, and again from the file whenever the
    /// renderer let them go. A thousand stored avatars then cost their file names, not their pixels.
    /// </summary>
    private static Bitmap? OpenStored(DataFolder files, string name, byte[] bytes, int maxSide, long maxPixels, out string error)
    {
        if (!PictureCodec.TryReadSize(bytes, out int width, out int height))
        {
            error = "Unreadable picture header";
            return null;
        }
        if ((long)width * height > maxPixels)
        {
            error = $"Picture of {width} x {height} pixels is over the limit of {maxPixels} pixels";
            return null;
        }
        var (w, h) = maxSide > 0 ? PictureCodec.FittedSize(width, height, maxSide, maxSide) : (width, height);
        error = "";
        return Bitmap.FromSource(w, h, () =>
            files.ReadAllBytes(name) is { } stored && TryDecodeKept(stored, maxSide, maxPixels, out var kept, out _) && kept.Width == w && kept.Height == h
                ? kept.Rgba
                : null);
    }

    /// <summary>
    /// Reads the stored files of these keys on all cores and holds them for the next
    /// <see cref="ReadFromDisk"/> of each key. A page of rows is built in one frame, so this keeps
    /// its disk hits synchronous while reading a hundred avatars costs a few milliseconds, not a
    /// hundred. Keys without a usable file are skipped here and handled by the normal path.
    /// </summary>
    public void PreloadFromDisk(IEnumerable<string> keys)
    {
        var wanted = keys.Where(k => !Memory.ContainsKey(k) && !_preloaded.ContainsKey(k)).Distinct().ToArray();
        if (wanted.Length < 2) return;
        int maxSide = MaxSide;
        long maxPixels = MaxPixels;
        // The data folder's reads are safe from any thread; their failures queue for the UI thread.
        Parallel.ForEach(wanted, key =>
        {
            string name = FileNameOf(key);
            if (_files.ReadAllBytes(name) is { } bytes && OpenStored(_files, name, bytes, maxSide, maxPixels, out _) is { } kept)
                _preloaded[key] = kept;
        });
        DrainFailures();
    }

    /// <summary>
    /// Disk, then download. The disk step runs before the first await, so a stored picture comes
    /// back as an already finished task. A good download is stored as PNG whatever it was sent as
    /// and remembered; a bad one (no connection, empty, a not-found page, not a picture, too many
    /// pixels) stores nothing and gives null.
    /// </summary>
    public Task<Bitmap?> Fetch(string key, string address)
    {
        var stored = ReadFromDisk(key);
        if (stored is not null)
        {
            FileFound?.Invoke(key);
            Remember(key, stored);
            return Task.FromResult<Bitmap?>(stored);
        }
        return Download(key, address);
    }

    private async Task<Bitmap?> Download(string key, string address)
    {
        DownloadStarting?.Invoke(key);
        DownloadsStarted++;
        var reply = await _http.GetAsync(address, []);
        if (!IsGoodDownload(reply)) return null;
        Downloaded?.Invoke(key);
        string name = FileNameOf(key);
        byte[] body = reply.Body;
        int maxSide = MaxSide;
        long maxPixels = MaxPixels;
        var outcome = await _work.Run(() => StoreAsPng(body, name, maxSide, maxPixels));
        DrainFailures();
        if (outcome.Picture is null)
        {
            _log($"Imagen descartada {key}: {outcome.Error}");
            return null;
        }
        Remember(key, outcome.Picture);
        if (outcome.Written) Stored?.Invoke(key);
        return outcome.Picture;
    }

    private readonly record struct StoreOutcome(Bitmap? Picture, bool Written, string Error);

    /// <summary>Decode, re-encode as PNG, write. Touches only its arguments and the file system.</summary>
    private StoreOutcome StoreAsPng(byte[] body, string name, int maxSide, long maxPixels)
    {
        if (!PictureCodec.TryDecode(body, out var decoded, out var error, maxPixels))
            return new StoreOutcome(null, false, error);
        // Even a PNG is written anew: the platform's own 8-bit RGBA PNGs are the ones it reads back
        // fastest. Once written, the picture is kept like any stored one: decoded again when drawn.
        byte[] png = PictureCodec.EncodePng(decoded);
        bool written = _files.WriteAllBytes(name, png);
        var kept = written ? OpenStored(_files, name, png, maxSide, maxPixels, out _) : null;
        return new StoreOutcome(kept ?? FitTo(decoded, maxSide), written, "");
    }

    /// <summary>A stored file as it is kept in memory: decoded and shrunk to the cache's box.</summary>
    private static bool TryDecodeKept(byte[] bytes, int maxSide, long maxPixels, out Bitmap kept, out string error) =>
        maxSide > 0
            ? PictureCodec.TryDecodeFitted(bytes, maxSide, maxSide, out kept, out error, maxPixels)
            : PictureCodec.TryDecode(bytes, out kept, out error, maxPixels);

    private static Bitmap FitTo(Bitmap picture, int maxSide) =>
        maxSide > 0 ? PictureCodec.Downscale(picture, maxSide, maxSide) : picture;

    private void DrainFailures()
    {
        while (_fileFailures.TryDequeue(out var failure)) _log(failure);
    }
}
