using Ronda.Platform.Media;
using Ronda.Platform.Storage;

namespace Ronda.Client.Core.Pictures;

/// <summary>
/// The guided demo's use of a picture cache. A slide is stored under its picture name alone and
/// fetched from the parameters' picture base followed by the name; it is kept at full size, and
/// a stored slide smaller than <see cref="MinSide"/> on either side (a thumbnail or a broken
/// download) is deleted and fetched again. The caller keeps the result; the cache's memory is
/// never consulted.
/// </summary>
public sealed class DemoPictures
{
    public const int MinSide = 100;

    private readonly DataFolder _files;
    private readonly Func<string> _baseAddress;
    private readonly Action<string> _log;

    public DemoPictures(ImageCache cache, DataFolder files, Func<string> baseAddress, Action<string> log)
    {
        Cache = cache;
        _files = files;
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
    /// The slide from disk (at once) or from the server (in a later frame); null when it cannot be
    /// had. A blank name never reaches the network.
    /// </summary>
    public Task<Bitmap?> Fetch(string name)
    {
        if (ImageCache.IsBlank(name)) return Task.FromResult<Bitmap?>(null);
        var stored = Cache.ReadFromDisk(name);
        if (stored is not null)
        {
            if (IsLargeEnough(stored))
            {
                _log("Levanto Imagenes: " + name);
                return Task.FromResult<Bitmap?>(stored);
            }
            _files.Delete(Cache.FileNameOf(name));
        }
        return Cache.Fetch(name, AddressOf(name));
    }
}
