namespace Ronda.Platform.Media;

/// <summary>
/// A decoded picture: tightly packed 8-bit RGBA rows, top row first. A picture made from a source
/// (<see cref="FromSource"/>) decodes its pixels only when they are first read and may let them go
/// again (<see cref="ReleasePixels"/>) once a renderer holds its own copy: a stored slide or avatar
/// then costs no memory until it is drawn, and only its texture while it is shown.
/// </summary>
public sealed class Bitmap
{
    private static long _nextId;
    private readonly Func<byte[]?>? _source;
    private readonly object? _gate;
    private byte[]? _rgba;

    public Bitmap(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A picture has at least one pixel.");
        if (rgba.Length != checked(width * height * 4)) throw new ArgumentException("Pixel buffer does not match the size.", nameof(rgba));
        Width = width;
        Height = height;
        _rgba = rgba;
        Id = Interlocked.Increment(ref _nextId);
    }

    private Bitmap(int width, int height, Func<byte[]?> source)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A picture has at least one pixel.");
        Width = width;
        Height = height;
        _source = source;
        _gate = new object();
        Id = Interlocked.Increment(ref _nextId);
    }

    /// <summary>
    /// A picture of a known size whose pixels <paramref name="source"/> decodes when they are needed,
    /// on whichever thread reads them first. A source that fails (null, or a buffer of another size)
    /// gives transparent pixels.
    /// </summary>
    public static Bitmap FromSource(int width, int height, Func<byte[]?> source) => new(width, height, source);

    public int Width { get; }
    public int Height { get; }

    public byte[] Rgba
    {
        get
        {
            var pixels = _rgba;
            if (pixels is not null || _gate is null) return pixels!;
            lock (_gate)
            {
                if (_rgba is null)
                {
                    var loaded = _source!();
                    _rgba = loaded is not null && loaded.Length == (long)Width * Height * 4 ? loaded : new byte[Width * Height * 4];
                }
                return _rgba;
            }
        }
    }

    /// <summary>True when the pixels come from a source and can be let go (and decoded again later).</summary>
    public bool Reloadable => _source is not null;

    /// <summary>Whether the pixels are in memory now.</summary>
    public bool HasPixels => _rgba is not null;

    /// <summary>
    /// Lets a reloadable picture's pixels go; the next read decodes them again (so nothing written into
    /// them survives). Other pictures keep theirs.
    /// </summary>
    public void ReleasePixels()
    {
        if (_gate is null) return;
        lock (_gate) _rgba = null;
    }

    /// <summary>Unique per instance, so a renderer can key its texture cache on it.</summary>
    public long Id { get; }

    /// <summary>Bumped by <see cref="MarkChanged"/>; a renderer holding a copy of older pixels refreshes it.</summary>
    public int Version { get; private set; }

    /// <summary>Call (on the UI thread) after writing into <see cref="Rgba"/>, so the new pixels are shown.</summary>
    public void MarkChanged() => Version++;

    /// <summary>
    /// True once the pixels have been rewritten in place (a video's frames, a camera preview): a renderer
    /// updates its copy instead of making a new one, and needs no smaller levels of a picture that is
    /// shown at about its own size and replaced a moment later.
    /// </summary>
    public bool Streamed => Version > 0;

    public static Bitmap Solid(int width, int height, byte r, byte g, byte b, byte a = 255)
    {
        var px = new byte[width * height * 4];
        for (int i = 0; i < px.Length; i += 4)
        {
            px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a;
        }
        return new Bitmap(width, height, px);
    }
}
