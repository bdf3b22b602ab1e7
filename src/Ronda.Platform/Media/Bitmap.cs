namespace Ronda.Platform.Media;

/// <summary>A decoded picture: tightly packed 8-bit RGBA rows, top row first.</summary>
public sealed class Bitmap
{
    private static long _nextId;

    public Bitmap(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A picture has at least one pixel.");
        if (rgba.Length != checked(width * height * 4)) throw new ArgumentException("Pixel buffer does not match the size.", nameof(rgba));
        Width = width;
        Height = height;
        Rgba = rgba;
        Id = Interlocked.Increment(ref _nextId);
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    /// <summary>Unique per instance, so a renderer can key its texture cache on it.</summary>
    public long Id { get; }

    /// <summary>Bumped by <see cref="MarkChanged"/>; a renderer holding a copy of older pixels makes a new one.</summary>
    public int Version { get; private set; }

    /// <summary>Call (on the UI thread) after writing into <see cref="Rgba"/>, so the new pixels are shown.</summary>
    public void MarkChanged() => Version++;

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
