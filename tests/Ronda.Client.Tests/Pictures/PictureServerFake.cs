using Ronda.Platform.Media;
using Ronda.Platform.Net;
using StbImageWriteSharp;

namespace Ronda.Client.Tests.Pictures;

/// <summary>
/// A picture server in memory: GETs are answered from a table of bodies (a missing address is the
/// usual not-found page); every address asked for is recorded. With <see cref="Hold"/> on, replies
/// wait until the test releases them, in any order it likes.
/// </summary>
internal sealed class PictureServerFake : IHttpTransport
{
    private readonly Dictionary<string, byte[]> _bodies = new(StringComparer.Ordinal);
    private readonly List<(HttpReply Reply, TaskCompletionSource<HttpReply> Pending)> _held = [];

    public List<string> Requested { get; } = [];
    public bool Hold { get; set; }
    public bool Offline { get; set; }

    public void Serve(string address, byte[] body) => _bodies[address] = body;

    public Task<HttpReply> GetAsync(string url, IReadOnlyList<KeyValuePair<string, string>> headers)
    {
        Requested.Add(url);
        var reply = Offline ? HttpReply.Failed("Connection refused")
            : _bodies.TryGetValue(url, out var body) ? HttpReply.FromResponse(200, body)
            : HttpReply.FromResponse(404, "<html><body><h1>404 Page Not Found</h1></body></html>"u8.ToArray());
        if (!Hold) return Task.FromResult(reply);
        var pending = new TaskCompletionSource<HttpReply>();
        _held.Add((reply, pending));
        return pending.Task;
    }

    public int HeldCount => _held.Count;

    /// <summary>Answers the held request number <paramref name="index"/> (in the order they were made).</summary>
    public void Release(int index)
    {
        var (reply, pending) = _held[index];
        // Completed from another thread, as a real transport does, so the awaiting code is posted to
        // the frame context (before this returns) instead of running inline.
        var completer = new Thread(() => pending.TrySetResult(reply));
        completer.Start();
        completer.Join();
    }

    public Task<HttpReply> PostFormAsync(string url, IReadOnlyList<KeyValuePair<string, string>> form,
        IReadOnlyList<KeyValuePair<string, string>> headers) => throw new NotSupportedException("The picture server only answers GETs.");

    public static Bitmap Gradient(int w, int h, byte blue = 90)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                px[i] = (byte)(x * 255 / Math.Max(1, w - 1)); px[i + 1] = (byte)(y * 255 / Math.Max(1, h - 1));
                px[i + 2] = blue; px[i + 3] = 255;
            }
        return new Bitmap(w, h, px);
    }

    public static byte[] Png(int w = 32, int h = 32, byte blue = 90) => PictureCodec.EncodePng(Gradient(w, h, blue));

    public static byte[] Jpeg(int w = 32, int h = 32)
    {
        var b = Gradient(w, h);
        using var stream = new MemoryStream();
        new ImageWriter().WriteJpg(b.Rgba, b.Width, b.Height, ColorComponents.RedGreenBlueAlpha, stream, 90);
        return stream.ToArray();
    }

    /// <summary>A PNG signature and header declaring the size, with no pixels behind it.</summary>
    public static byte[] PngHeaderOnly(int width, int height)
    {
        var b = new List<byte> { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13 };
        b.AddRange("IHDR"u8.ToArray());
        var size = new byte[8];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(size, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(size.AsSpan(4), height);
        b.AddRange(size);
        b.AddRange([8, 6, 0, 0, 0, 0, 0, 0, 0]);
        b.AddRange([0, 0, 0, 0, .. "IEND"u8, 0, 0, 0, 0]);
        return [.. b];
    }
}
