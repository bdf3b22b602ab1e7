using Raylib_cs;
using Ronda.Platform.Media;

namespace Ronda.Desktop.Rendering;

/// <summary>
/// GPU copies of the pictures the draw list shows, uploaded once per <see cref="Bitmap.Id"/> and again
/// when its <see cref="Bitmap.Version"/> moves on. A texture not drawn for <see cref="IdleFrames"/>
/// frames, or whose bitmap is gone, is freed.
/// Uploads share a time budget per frame: once a frame has spent <see cref="FrameUploadBudget"/> uploading,
/// further new pictures wait for the next frame (drawn as a placeholder meanwhile), so a burst of newly
/// visible pictures is spread over frames instead of stalling one.
/// A picture gets mipmaps only once it is drawn well below its size (a third more memory otherwise
/// spent on levels never sampled), and a picture that can decode its pixels again lets them go once
/// its texture is made: it is then held once, on the GPU, instead of twice.
/// A streamed picture (<see cref="Bitmap.Streamed"/>: a video, a camera preview) writes each new frame
/// into its existing texture while its size stays, never gets mipmaps, and its texture is freed at the
/// end of the first drawn frame that does not show it. So is a large picture that can decode its pixels
/// again (over <see cref="LargeBytes"/>, a floor plan): it comes back from its file in a few frames when
/// shown again, while keeping its texture would hold tens of megabytes for a screen left behind.
/// </summary>
public sealed unsafe class TextureCache : IDisposable
{
    public const int IdleFrames = 600;
    private const int SweepEvery = 60;

    /// <summary>Drawn at less than this fraction of its size, a picture needs mipmaps to stay smooth.</summary>
    public const float MipmapBelow = 0.75f;

    /// <summary>Pixel bytes above which a reloadable picture's texture goes as soon as it is not drawn.</summary>
    public const long LargeBytes = 8 * 1024 * 1024;

    private sealed class Entry(Texture2D texture, Bitmap bitmap, bool mipmaps)
    {
        public Texture2D Texture = texture;
        public bool Mipmaps = mipmaps;
        public int Version = bitmap.Version;
        public readonly WeakReference<Bitmap> Bitmap = new(bitmap);
        public long LastUsed;
    }

    private readonly Dictionary<long, Entry> _entries = [];
    private readonly HashSet<long> _decoding = [];
    private readonly System.Collections.Concurrent.ConcurrentQueue<long> _decoded = new();
    private readonly Action<Bitmap, Action> _decode;
    private readonly List<long> _doomed = [];
    private readonly HashSet<long> _freedWhenHidden = [];
    private readonly Func<Bitmap, bool, Texture2D> _upload;
    private readonly Action<Texture2D, Bitmap> _update;
    private readonly Action<Texture2D> _free;
    private readonly Func<long> _timestamp;
    private long _frame, _spentThisFrame;
    private bool _waitingThisFrame;

    /// <summary>
    /// GPU uploads (the picture, with mipmaps or not), in-place updates (a texture and the picture of its
    /// size whose pixels it takes), decoding on the thread pool and the stopwatch by default; tests pass
    /// their own (a decode gets the picture and what to call once its pixels are in).
    /// </summary>
    public TextureCache(Func<Bitmap, bool, Texture2D>? upload = null, Action<Texture2D>? free = null, Func<long>? timestamp = null,
        Action<Bitmap, Action>? decode = null, Action<Texture2D, Bitmap>? update = null)
    {
        _decode = decode ?? DecodeOnThreadPool;
        _upload = upload ?? Upload;
        _update = update ?? Update;
        _free = free ?? Free;
        _timestamp = timestamp ?? System.Diagnostics.Stopwatch.GetTimestamp;
    }

    /// <summary>
    /// Upload time a frame may spend before further uploads wait for the next frame; the first upload of
    /// a frame always runs, so pictures keep arriving however slow the driver is.
    /// </summary>
    public TimeSpan FrameUploadBudget { get; set; } = TimeSpan.FromMilliseconds(2);

    public int Count => _entries.Count;
    public long Uploads { get; private set; }

    /// <summary>Changed pictures whose new pixels went into their existing texture.</summary>
    public long Updates { get; private set; }

    /// <summary>Times a picture waited for a later frame because this frame's upload budget was spent.</summary>
    public long Deferred { get; private set; }

    /// <summary>True when the last drawn frame left a picture waiting: the next frame has to be drawn too.</summary>
    public bool Waiting { get; private set; }

    /// <summary>Time spent uploading since the cache was made (texture creation, mipmaps and in-place updates).</summary>
    public TimeSpan UploadTime => TimeSpan.FromSeconds(_uploadTicks / (double)System.Diagnostics.Stopwatch.Frequency);

    private long _uploadTicks;

    /// <summary>True when <paramref name="bitmap"/> has no texture yet because its pixels or this frame's upload budget are not there yet.</summary>
    public bool IsWaiting(Bitmap bitmap) => !_entries.ContainsKey(bitmap.Id) && (BudgetSpent || _decoding.Contains(bitmap.Id));

    private bool BudgetSpent =>
        _spentThisFrame > 0 && _spentThisFrame >= FrameUploadBudget.TotalSeconds * System.Diagnostics.Stopwatch.Frequency;

    /// <summary>
    /// The texture for <paramref name="bitmap"/>, drawn at <paramref name="drawnScale"/> of its size;
    /// Id 0 when the GPU refused it or when it waits for a later frame's budget (<see cref="IsWaiting"/>).
    /// A changed picture (or one now drawn small enough to need mipmaps) waiting to be uploaded again
    /// keeps its old texture meanwhile.
    /// </summary>
    public Texture2D Get(Bitmap bitmap, float drawnScale = 1)
    {
        bool known = _entries.TryGetValue(bitmap.Id, out var entry);
        bool mipmaps = drawnScale < MipmapBelow && !bitmap.Streamed;
        bool stale = known && (entry!.Version != bitmap.Version || (mipmaps && !entry.Mipmaps));
        if ((!known || stale) && !bitmap.HasPixels && bitmap.Reloadable)
        {
            // Decoding a stored picture takes longer than uploading it: it is done off the frame, on
            // all cores when a page of them comes into view, and uploaded in a later frame.
            if (_decoding.Add(bitmap.Id)) _decode(bitmap, () => _decoded.Enqueue(bitmap.Id));
            _waitingThisFrame = true;
            if (known) entry!.LastUsed = _frame;
            return known ? entry!.Texture : default;
        }
        if ((!known || stale) && BudgetSpent)
        {
            Deferred++;
            _waitingThisFrame = true;
            if (known) entry!.LastUsed = _frame;
            return known ? entry!.Texture : default;
        }
        if (!known)
        {
            entry = new Entry(TimedUpload(bitmap, mipmaps), bitmap, mipmaps);
            _entries[bitmap.Id] = entry;
            Uploads++;
        }
        else if (stale && CanUpdateInPlace(entry!, bitmap))
        {
            TimedUpdate(entry!.Texture, bitmap);
            entry.Version = bitmap.Version;
            Updates++;
        }
        else if (stale)
        {
            _free(entry!.Texture);
            // A picture now streamed drops the levels it had as a still one: they would be stale at every frame.
            entry.Mipmaps = !bitmap.Streamed && (entry.Mipmaps || mipmaps);
            entry.Texture = TimedUpload(bitmap, entry.Mipmaps);
            entry.Version = bitmap.Version;
            Uploads++;
        }
        if (bitmap.Streamed || (bitmap.Reloadable && (long)bitmap.Width * bitmap.Height * 4 > LargeBytes)) _freedWhenHidden.Add(bitmap.Id);
        entry!.LastUsed = _frame;
        return entry.Texture;
    }

    private static bool CanUpdateInPlace(Entry entry, Bitmap bitmap) =>
        bitmap.Streamed && !entry.Mipmaps && entry.Texture.Id != 0
        && entry.Texture.Width == bitmap.Width && entry.Texture.Height == bitmap.Height;

    private void TimedUpdate(Texture2D texture, Bitmap bitmap)
    {
        long start = _timestamp();
        _update(texture, bitmap);
        long spent = Math.Max(1, _timestamp() - start);
        _uploadTicks += spent;
        _spentThisFrame += spent;
    }

    private Texture2D TimedUpload(Bitmap bitmap, bool mipmaps)
    {
        long start = _timestamp();
        var texture = _upload(bitmap, mipmaps);
        if (bitmap.Reloadable) bitmap.ReleasePixels();
        long spent = Math.Max(1, _timestamp() - start);
        _uploadTicks += spent;
        _spentThisFrame += spent;
        return texture;
    }

    /// <summary>Call once per drawn frame.</summary>
    public void EndFrame()
    {
        _frame++;
        _spentThisFrame = 0;
        while (_decoded.TryDequeue(out long id)) _decoding.Remove(id);
        Waiting = _waitingThisFrame;
        _waitingThisFrame = false;
        // A frame is cheap to upload again, a few megabytes of video texture are not cheap to keep.
        foreach (var id in _freedWhenHidden)
            if (_entries[id].LastUsed < _frame - 1) _doomed.Add(id);
        if (_frame % SweepEvery == 0)
            foreach (var (id, e) in _entries)
                if (_frame - e.LastUsed > IdleFrames || !e.Bitmap.TryGetTarget(out _)) _doomed.Add(id);
        foreach (var id in _doomed)
        {
            if (!_entries.Remove(id, out var doomed)) continue; // named twice
            _free(doomed.Texture);
            _freedWhenHidden.Remove(id);
        }
        _doomed.Clear();
    }

    private static Texture2D Upload(Bitmap bitmap, bool mipmaps)
    {
        if (!mipmaps) return Upload(bitmap.Rgba, bitmap.Width, bitmap.Height, 1);
        int levels = MipChain.Levels(bitmap.Width, bitmap.Height);
        int length = MipChain.Bytes(bitmap.Width, bitmap.Height);
        byte[] chain = ScratchBuffers.Rent(length);
        try
        {
            MipChain.Build(bitmap.Rgba, bitmap.Width, bitmap.Height, chain);
            return Upload(chain, bitmap.Width, bitmap.Height, levels); // copies; the buffer goes back to the pool
        }
        finally
        {
            ScratchBuffers.Return(chain, length);
        }
    }

    private static Texture2D Upload(byte[] levels, int width, int height, int count)
    {
        Texture2D texture;
        fixed (byte* pixels = levels)
        {
            var image = new Image { Data = pixels, Width = width, Height = height, Mipmaps = count, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }
        if (texture.Id == 0) return texture;
        Raylib.SetTextureFilter(texture, texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    private static void Update(Texture2D texture, Bitmap bitmap) => Raylib.UpdateTexture(texture, bitmap.Rgba);

    private static void DecodeOnThreadPool(Bitmap bitmap, Action done) =>
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            _ = bitmap.Rgba;
            done();
        }, null);

    private static void Free(Texture2D texture)
    {
        if (texture.Id != 0) Raylib.UnloadTexture(texture);
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) _free(e.Texture);
        _entries.Clear();
        _freedWhenHidden.Clear();
    }
}
