using Raylib_cs;
using Ronda.Platform.Media;

namespace Ronda.Desktop.Rendering;

/// <summary>
/// GPU copies of the pictures the draw list shows, uploaded once per <see cref="Bitmap.Id"/> and again
/// when its <see cref="Bitmap.Version"/> moves on. A texture not drawn for <see cref="IdleFrames"/>
/// frames, or whose bitmap is gone, is freed.
/// </summary>
public sealed unsafe class TextureCache : IDisposable
{
    public const int IdleFrames = 600;
    private const int SweepEvery = 60;

    private sealed class Entry(Texture2D texture, Bitmap bitmap)
    {
        public Texture2D Texture = texture;
        public int Version = bitmap.Version;
        public readonly WeakReference<Bitmap> Bitmap = new(bitmap);
        public long LastUsed;
    }

    private readonly Dictionary<long, Entry> _entries = [];
    private readonly List<long> _doomed = [];
    private readonly Func<Bitmap, Texture2D> _upload;
    private readonly Action<Texture2D> _free;
    private long _frame;

    /// <summary>GPU uploads by default; tests pass their own.</summary>
    public TextureCache(Func<Bitmap, Texture2D>? upload = null, Action<Texture2D>? free = null)
    {
        _upload = upload ?? Upload;
        _free = free ?? Free;
    }

    public int Count => _entries.Count;
    public long Uploads { get; private set; }

    /// <summary>The texture for <paramref name="bitmap"/>; Id 0 when the GPU refused it (drawn as nothing).</summary>
    public Texture2D Get(Bitmap bitmap)
    {
        if (!_entries.TryGetValue(bitmap.Id, out var entry))
        {
            entry = new Entry(_upload(bitmap), bitmap);
            _entries[bitmap.Id] = entry;
            Uploads++;
        }
        else if (entry.Version != bitmap.Version)
        {
            _free(entry.Texture);
            entry.Texture = _upload(bitmap);
            entry.Version = bitmap.Version;
            Uploads++;
        }
        entry.LastUsed = _frame;
        return entry.Texture;
    }

    /// <summary>Call once per drawn frame.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % SweepEvery != 0) return;
        foreach (var (id, e) in _entries)
            if (_frame - e.LastUsed > IdleFrames || !e.Bitmap.TryGetTarget(out _)) _doomed.Add(id);
        foreach (var id in _doomed)
        {
            _free(_entries[id].Texture);
            _entries.Remove(id);
        }
        _doomed.Clear();
    }

    private static Texture2D Upload(Bitmap bitmap)
    {
        Texture2D texture;
        fixed (byte* pixels = bitmap.Rgba)
        {
            var image = new Image
            {
                Data = pixels,
                Width = bitmap.Width,
                Height = bitmap.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Raylib.LoadTextureFromImage(image); // copies; the managed buffer stays ours
        }
        if (texture.Id == 0) return texture;
        // Photos are often drawn well below their size (avatars, slides): mipmaps keep them smooth.
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    private static void Free(Texture2D texture)
    {
        if (texture.Id != 0) Raylib.UnloadTexture(texture);
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) _free(e.Texture);
        _entries.Clear();
    }
}
