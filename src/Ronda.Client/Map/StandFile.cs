using Ronda.Platform.Storage;

namespace Ronda.Client.Map;

/// <summary>
/// The last good stand list in the private data folder, one <see cref="MapaDataClass"/> in the
/// MS-NRBF format, so that the plan opens without a connection. An empty file holds no stands; a
/// file that cannot be read (truncated, another class, far too large) is ignored and logged.
/// </summary>
public sealed class StandFile(DataFolder folder, string fileName, Action<string> log)
{
    /// <summary>Far above the stands of any fair; a larger file is not ours.</summary>
    public const int MaxBytes = 8 * 1024 * 1024;

    /// <summary>Creates the file, empty, when it is missing.</summary>
    public void EnsureExists()
    {
        if (!folder.Exists(fileName)) folder.WriteAllBytes(fileName, []);
    }

    /// <summary>The stored stands, or null when there are none or the file is not usable.</summary>
    public MapaDataClass? Read()
    {
        var bytes = folder.ReadAllBytes(fileName, MaxBytes);
        if (bytes is null || bytes.Length == 0) return null;
        if (!NrbfReader.TryRead<MapaDataClass>(bytes, out var data, out var error))
        {
            log($"{fileName} no legible: {error}");
            return null;
        }
        data.MapaExpositores ??= [];
        return data;
    }

    public bool Write(MapaDataClass data) => folder.WriteAllBytes(fileName, NrbfWriter.Write(data));
}
