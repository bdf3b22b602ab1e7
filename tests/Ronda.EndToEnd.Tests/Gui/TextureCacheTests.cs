/*
 * Tests when TextureCache uploads, updates, defers and frees textures, without a GPU: the
 * delegates given to the cache only write down what it asks for. Each test plays frames by calling
 * Get for the pictures drawn and then EndFrame, which closes the frame, lets idle textures go and
 * renews the upload budget. The recorded lists are then compared. Texture ids carry much of the
 * proof: in the shared cache they number the uploads from 1, and id 0 from Get means the picture
 * has nothing to show yet.
 */
using Raylib_cs;
using Ronda.Desktop.Rendering;
using Ronda.Platform.Media;

namespace Ronda.EndToEnd.Tests.Gui;

public class TextureCacheTests
{
    /// <summary>
    /// xUnit builds a new instance for each test, so these records start empty and hold one test's
    /// calls in the order they came.
    /// </summary>
    private readonly List<long> _uploaded = [];
    private readonly List<uint> _freed = [];
    private readonly List<bool> _mipmapped = [];
    private readonly List<long> _decodes = [];
    private readonly List<(uint Texture, byte FirstRed)> _updated = [];
    private readonly TextureCache _cache;

    /// <summary>
    /// The fake upload reads Rgba as a real one would, which makes a picture with a source decode
    /// if its pixels are absent. Its texture id is the upload count, so the second upload gets id
    /// 2. The fake decode runs and reports done before it returns, which keeps the tests free of
    /// threads.
    /// </summary>
    public TextureCacheTests() => _cache = new TextureCache(
        (b, mipmaps) => { _ = b.Rgba; _uploaded.Add(b.Id); _mipmapped.Add(mipmaps); return new Texture2D { Id = (uint)_uploaded.Count, Width = b.Width, Height = b.Height }; },
        t => _freed.Add(t.Id), decode: (b, done) => { _decodes.Add(b.Id); _ = b.Rgba; done(); },
        update: (t, b) => _updated.Add((t.Id, b.Rgba[0])));

    /// <summary>
    /// Plays n whole frames that draw the same pictures; a picture left out counts as not drawn in
    /// each of them.
    /// </summary>
    private void Frames(int n, params Bitmap[] drawn)
    {
        for (int i = 0; i < n; i++)
        {
            foreach (var b in drawn) _cache.Get(b);
            _cache.EndFrame();
        }
    }

    [Fact]
    public void EachPictureIsUploadedOnceWhileItIsDrawn()
    {
        // Equal pixels in two pictures still make two uploads, because the cache goes by the
        // picture and not by its content.
        var a = Bitmap.Solid(2, 2, 1, 2, 3);
        var b = Bitmap.Solid(2, 2, 1, 2, 3);
        Frames(TextureCache.IdleFrames * 3, a, b);

        Assert.Equal([a.Id, b.Id], _uploaded);
        Assert.Empty(_freed);
    }

    [Fact]
    public void APictureNotDrawnForAWhileIsFreedAndComesBackOnDemand()
    {
        var shown = Bitmap.Solid(2, 2, 9, 9, 9);
        var gone = Bitmap.Solid(4, 4, 0, 0, 0);
        Frames(1, shown, gone);
        // The 120 frames beyond IdleFrames leave slack, so the test does not fix the exact frame
        // of the release.
        Frames(TextureCache.IdleFrames + 120, shown);

        Assert.Equal([2u], _freed);
        Assert.Equal(1, _cache.Count);

        var again = _cache.Get(gone);
        Assert.Equal(3u, again.Id);
        Assert.Equal([shown.Id, gone.Id, gone.Id], _uploaded);
    }

    [Fact]
    public void APictureRewrittenInPlaceTakesEachNewFrameIntoItsOneTexture()
    {
        var video = Bitmap.Solid(8, 4, 0, 0, 0);
        // Frame 1 is marked before the first Get, so it travels with the upload; only frames 2 and
        // 3 go through the update delegate.
        for (byte frame = 1; frame <= 3; frame++)
        {
            video.Rgba[0] = frame;
            video.MarkChanged();
            Frames(2, video); // the second frame shows the same pixels: nothing to send
        }

        Assert.Equal([video.Id], _uploaded); // with the first frame's pixels
        Assert.Equal([(1u, (byte)2), (1u, (byte)3)], _updated);
        Assert.Equal(2, _cache.Updates);
        Assert.Empty(_freed);
        Assert.Equal(1u, _cache.Get(video).Id);
    }

    [Fact]
    public void AStreamedPictureNeverGetsMipmapsAndAStillOneDropsThemOnceRewritten()
    {
        var video = Bitmap.Solid(160, 90, 0, 0, 0);
        // Marked as changed before it is first drawn, the video already counts as streamed, so
        // even a scale of 0.3 brings no mipmaps.
        video.MarkChanged();
        _cache.Get(video, 0.3f);
        _cache.EndFrame();
        var camera = Bitmap.Solid(160, 90, 0, 0, 0);
        _cache.Get(camera, 0.3f); // drawn once, black, before its first frame
        _cache.EndFrame();
        Assert.Equal([false, true], _mipmapped);

        for (int frame = 0; frame < 3; frame++)
        {
            // The first turn replaces texture 2, which has levels, by texture 3 without them; the
            // two later turns only update texture 3.
            camera.MarkChanged();
            _cache.Get(camera, 0.3f);
            _cache.EndFrame();
        }
        Assert.Equal([false, true, false], _mipmapped); // levels of a frame would be stale at the next one
        Assert.Equal([1u, 2u], _freed); // the video, no longer drawn, and the camera's texture with levels
        Assert.Equal([(3u, (byte)0), (3u, (byte)0)], _updated);
    }

    [Fact]
    public void AStreamedPictureNoLongerDrawnIsFreedAtOnceAndAStillOneIsKept()
    {
        var firstVideo = Bitmap.Solid(8, 4, 0, 0, 0);
        var photo = Bitmap.Solid(2, 2, 0, 0, 0);
        firstVideo.MarkChanged();
        Frames(3, firstVideo, photo);
        var nextVideo = Bitmap.Solid(16, 8, 0, 0, 0); // another size comes as another picture
        nextVideo.MarkChanged();
        // Texture 1 goes after a single frame without its picture, with no wait for IdleFrames,
        // because that picture had been rewritten.
        Frames(1, nextVideo, photo);

        Assert.Equal([1u], _freed);
        Assert.Equal(2, _cache.Count);
        Frames(1, photo); // the video's sheet closed
        Assert.Equal([1u, 3u], _freed);
        Assert.Equal(2u, _cache.Get(photo).Id);
    }

    [Fact]
    public void ALargePictureThatCanDecodeAgainIsFreedOnceNotDrawnAndALargeOneWithoutASourceIsKept()
    {
        const int w = 2048, h = 1100; // just over the large size, like a floor plan
        var plan = Bitmap.FromSource(w, h, () => new byte[w * h * 4]);
        var held = new Bitmap(w, h, new byte[w * h * 4]);
        var avatar = Bitmap.FromSource(64, 64, () => new byte[64 * 64 * 4]);
        Frames(3, plan, held, avatar);
        Frames(1, avatar); // the plan's screen closed

        // The plan has to be decoded before its upload, so its place in the upload order is looked
        // up; ids count from 1, hence the + 1.
        Assert.Equal([(uint)(_uploaded.IndexOf(plan.Id) + 1)], _freed);
        Assert.Equal(2, _cache.Count);
        // Two frames are needed: the first Get starts the decode, the second finds the pixels and
        // uploads them.
        Frames(2, plan, avatar); // decoded again, then uploaded
        Assert.Equal(2, _uploaded.Count(id => id == plan.Id));
        Assert.Single(_uploaded, id => id == held.Id);
    }

    [Fact]
    public void UploadsPastTheFrameBudgetWaitForTheNextFrame()
    {
        // Each fake upload takes 3 ms of a manual clock against a budget of 5 ms: two fit a frame.
        long now = 0, ms = System.Diagnostics.Stopwatch.Frequency / 1000;
        var uploaded = new List<long>();
        // The clock is in Stopwatch ticks and moves only inside an upload. After one upload 3 ms
        // are spent, below 5, so a second starts; after it 6 ms are spent and the third picture
        // waits.
        var cache = new TextureCache((b, _) => { now += 3 * ms; uploaded.Add(b.Id); return new Texture2D { Id = (uint)uploaded.Count }; },
            _ => { }, () => now) { FrameUploadBudget = TimeSpan.FromMilliseconds(5) };
        Bitmap[] rows = [.. Enumerable.Range(0, 5).Select(i => Bitmap.Solid(2, 2, (byte)i, 0, 0))];

        var first = rows.Select(r => cache.Get(r)).ToArray();
        Assert.Equal([rows[0].Id, rows[1].Id], uploaded);
        Assert.Equal([1u, 2u, 0u, 0u, 0u], first.Select(t => t.Id));
        Assert.True(cache.IsWaiting(rows[4]));
        Assert.False(cache.IsWaiting(rows[0]));

        cache.EndFrame();
        // The waiting mark belongs to one frame: EndFrame clears it, and the next Get sets it
        // again if the budget runs out.
        Assert.False(cache.IsWaiting(rows[4]));
        // The first two rows are already uploaded and cost nothing, so the budget goes to rows 2
        // and 3, and row 4 waits once more.
        var second = rows.Select(r => cache.Get(r)).ToArray();
        Assert.Equal([1u, 2u, 3u, 4u, 0u], second.Select(t => t.Id));
        cache.EndFrame();
        Assert.Equal(5u, cache.Get(rows[4]).Id);
        Assert.Equal(rows.Select(r => r.Id), uploaded);
    }

    [Fact]
    public void APictureGetsMipmapsOnlyOnceItIsDrawnWellBelowItsSize()
    {
        var avatar = Bitmap.Solid(160, 160, 1, 2, 3);
        _cache.Get(avatar, 0.9f);
        _cache.Get(avatar, 1.2f);
        Assert.Equal([false], _mipmapped);

        _cache.EndFrame();
        // The texture without levels is replaced, not kept beside the new one, and the new one
        // then serves full-size draws too.
        var small = _cache.Get(avatar, 0.4f); // now also drawn as a thumbnail: uploaded again, with levels
        Assert.Equal([false, true], _mipmapped);
        Assert.Equal([1u], _freed);
        _cache.Get(avatar, 1f);
        Assert.Equal(small.Id, _cache.Get(avatar, 0.4f).Id);
        Assert.Equal(2, _uploaded.Count);
    }

    [Fact]
    public void APictureThatCanDecodeAgainIsDecodedOffTheFrameAndLetsItsPixelsGoOnceUploaded()
    {
        _cache.FrameUploadBudget = TimeSpan.FromHours(1); // both uploads fit the frame, however slow the machine
        int decodes = 0;
        var stored = Bitmap.FromSource(4, 4, () => { decodes++; return new byte[4 * 4 * 4]; });
        var drawnInMemory = Bitmap.Solid(4, 4, 9, 9, 9);
        Assert.False(stored.HasPixels);
        Assert.Equal(0u, _cache.Get(stored).Id); // its decode starts; it waits for a later frame
        Assert.True(_cache.IsWaiting(stored));
        Assert.Equal([stored.Id], _decodes);
        _cache.EndFrame();
        // Unlike IsWaiting, Waiting outlives EndFrame, so it can be read between frames to learn
        // that a picture is still to come.
        Assert.True(_cache.Waiting);
        Frames(1, stored, drawnInMemory);
        Assert.Equal(1, decodes);
        Assert.Equal([stored.Id], _decodes);
        Assert.Equal([stored.Id, drawnInMemory.Id], _uploaded);
        Assert.False(_cache.Waiting);
        // Its pixels can be had again from the source, so they are dropped after the upload; the
        // picture made in memory has no source and must keep its own.
        Assert.False(stored.HasPixels);
        Assert.True(drawnInMemory.HasPixels);
        Assert.Equal(9, drawnInMemory.Rgba[0]);

        Assert.Equal(64, stored.Rgba.Length); // read again (a picture evicted from the GPU, a PNG encoder)
        Assert.Equal(2, decodes);
    }

    [Fact]
    public void TheFirstUploadOfAFrameRunsWhateverTheBudget()
    {
        // With a budget of zero, one upload per frame must still run, or no picture would ever
        // appear.
        var cache = new TextureCache((_, _) => new Texture2D { Id = 7 }, _ => { }) { FrameUploadBudget = TimeSpan.Zero };
        var a = Bitmap.Solid(1, 1, 0, 0, 0);
        var b = Bitmap.Solid(1, 1, 0, 0, 0);
        Assert.Equal(7u, cache.Get(a).Id);
        Assert.Equal(0u, cache.Get(b).Id);
        Assert.Equal(1, cache.Deferred);
        cache.EndFrame();
        Assert.Equal(7u, cache.Get(b).Id);
    }

    [Fact]
    public void AChangedPictureKeepsItsOldTextureWhileItWaits()
    {
        var cache = new TextureCache((_, _) => new Texture2D { Id = 1 }, _ => { }) { FrameUploadBudget = TimeSpan.Zero };
        var photo = Bitmap.Solid(1, 1, 0, 0, 0);
        cache.Get(photo);
        cache.EndFrame();
        cache.Get(Bitmap.Solid(1, 1, 0, 0, 0)); // spends this frame's budget
        photo.MarkChanged();
        // Every upload here returns id 1, so the check tells the old texture from the 0 of a
        // picture with nothing to show. Having a texture, the photo is not waiting, yet its
        // put-off change counts as deferred.
        Assert.Equal(1u, cache.Get(photo).Id);
        Assert.False(cache.IsWaiting(photo));
        Assert.Equal(1, cache.Deferred);
    }

    [Fact]
    public void DisposingFreesEveryTexture()
    {
        Frames(1, Bitmap.Solid(1, 1, 0, 0, 0), Bitmap.Solid(1, 1, 0, 0, 0));
        _cache.Dispose();
        // Sorted before comparing, so the order in which Dispose frees textures is left open.
        Assert.Equal([1u, 2u], _freed.Order());
        Assert.Equal(0, _cache.Count);
    }
}
