using Ronda.Platform.Media;
using Ronda.Platform.Storage;

namespace Ronda.Client.Core.Pictures;

/// <summary>
/// The guided demo's use of a picture cache. A slide is stored under its picture name alone and
/// fetched from the parameters' picture base followed by the name; it is kept at full size, and
/// a stored slide smaller than <see cref="MinSide"/> on either side (a thumbnail or a broken
/// download) is deleted and fetched again. The caller keeps the result; the cache's memory is
/// never consulted. Stored slides are read on the background work, and only their headers are
/// read then: a slide's pixels are decoded when it is first drawn, so sixteen full-screen slides
/// cost nothing until the demo opens and only the texture of the one shown while it is open.
/// </summary>
public sealed class DemoPictures
{
    public const int MinSide = 100;

    private readonly DataFolder _files;
    private readonly IBackgroundWork _work;
    private readonly Func<string> _baseAddress;
    private readonly Action<string> _log;

    public DemoPictures(ImageCache cache, DataFolder files, IBackgroundWork work, Func<string> baseAddress, Action<string> log)
    {
        Cache = cache;
        _files = files;
        _work = work;
        _baseAddress = baseAddress;
        _log = log;
        cache.MaxSide = 0;
        cache.DownloadStarting = name => log("Descargo Imagenes: " + name);
        cache.Stored = name => log("Guardo Imagenes: " + name);
    }

    public ImageCache Cache { get; }

    /// <summary>Creates a picture folder of the parameters or the demo when missing, saying so in the log.</summary>
    public static bool PrepareFolder(DataFolder files, string folder, Action<string> log)
    {
        string name = folder.Trim('/');
        if (files.FolderExists(name)) return true;
        log("Creo Directorio de Imagenes: " + folder);
        return files.CreateFolder(name);
    }

    /// <summary>The base as given followed by the name; spaces become "%20", nothing else is escaped.</summary>
    public static string AddressOf(string baseAddress, string name) => (baseAddress + name).Replace(" ", "%20");

    public string AddressOf(string name) => AddressOf(_baseAddress(), name);

    public static bool IsLargeEnough(Bitmap picture) => picture.Width >= MinSide && picture.Height >= MinSide;

    /// <summary>
    /// The slide from disk, else from the server; null when it cannot be had. A blank name never
    /// reaches the network.
    /// </summary>
    public async Task<Bitmap?> Fetch(string name)
    {
        if (ImageCache.IsBlank(name)) return null;
        string file = Cache.FileNameOf(name);
        if (_files.Exists(file))
        {
            // A reader of its own: a failed read on the background thread is just a missing file.
            var reader = new DataFolder(_files.Root);
            long maxPixels = Cache.MaxPixels;
            var stored = await _work.Run(() => ReadStored(reader, file, maxPixels));
            if (stored is not null && IsLargeEnough(stored))
            {
                _log("Levanto Imagenes: " + name);
                return stored;
            }
            // Too small, or no longer a picture: it goes, and the server is asked again.
            _files.Delete(file);
        }
        return await Cache.Fetch(name, AddressOf(name));
    }

    private static Bitmap? ReadStored(DataFolder reader, string file, long maxPixels)
    {
        var bytes = reader.ReadAllBytes(file);
        if (bytes is null || !PictureCodec.TryReadSize(bytes, out int width, out int height) || (long)width * height > maxPixels) return null;
        return Bitmap.FromSource(width, height, () =>
            reader.ReadAllBytes(file) is { } stored && PictureCodec.TryDecode(stored, out var picture, out _, maxPixels) ? picture.Rgba : null);
    }
}
