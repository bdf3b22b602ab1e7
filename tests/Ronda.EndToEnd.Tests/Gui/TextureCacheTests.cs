using Raylib_cs;
using Ronda.Desktop.Rendering;
using Ronda.Platform.Media;

namespace Ronda.EndToEnd.Tests.Gui;

public class TextureCacheTests
{
    private readonly List<long> _uploaded = [];
    private readonly List<uint> _freed = [];
    private readonly TextureCache _cache;

    public TextureCacheTests() => _cache = new TextureCache(
        b => { _uploaded.Add(b.Id); return new Texture2D { Id = (uint)_uploaded.Count, Width = b.Width, Height = b.Height }; },
        t => _freed.Add(t.Id));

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
        Frames(TextureCache.IdleFrames + 120, shown);

        Assert.Equal([2u], _freed);
        Assert.Equal(1, _cache.Count);

        var again = _cache.Get(gone);
        Assert.Equal(3u, again.Id);
        Assert.Equal([shown.Id, gone.Id, gone.Id], _uploaded);
    }

    [Fact]
    public void APictureMarkedChangedIsUploadedAgainOnceAndItsOldTextureFreed()
    {
        var photo = Bitmap.Solid(2, 2, 0, 0, 0);
        Frames(3, photo);
        photo.Rgba[0] = 255;
        photo.MarkChanged();
        Frames(3, photo);

        Assert.Equal([photo.Id, photo.Id], _uploaded);
        Assert.Equal([1u], _freed);
        Assert.Equal(2u, _cache.Get(photo).Id);
    }

    [Fact]
    public void UploadsPastTheFrameBudgetWaitForTheNextFrame()
    {
        // Each fake upload takes 3 ms of a manual clock against a budget of 5 ms: two fit a frame.
        long now = 0, ms = System.Diagnostics.Stopwatch.Frequency / 1000;
        var uploaded = new List<long>();
        var cache = new TextureCache(b => { now += 3 * ms; uploaded.Add(b.Id); return new Texture2D { Id = (uint)uploaded.Count }; },
            _ => { }, () => now) { FrameUploadBudget = TimeSpan.FromMilliseconds(5) };
        Bitmap[] rows = [.. Enumerable.Range(0, 5).Select(i => Bitmap.Solid(2, 2, (byte)i, 0, 0))];

        var first = rows.Select(cache.Get).ToArray();
        Assert.Equal([rows[0].Id, rows[1].Id], uploaded);
        Assert.Equal([1u, 2u, 0u, 0u, 0u], first.Select(t => t.Id));
        Assert.True(cache.IsWaiting(rows[4]));
        Assert.False(cache.IsWaiting(rows[0]));

        cache.EndFrame();
        Assert.False(cache.IsWaiting(rows[4]));
        var second = rows.Select(cache.Get).ToArray();
        Assert.Equal([1u, 2u, 3u, 4u, 0u], second.Select(t => t.Id));
        cache.EndFrame();
        Assert.Equal(5u, cache.Get(rows[4]).Id);
        Assert.Equal(rows.Select(r => r.Id), uploaded);
    }

    [Fact]
    public void TheFirstUploadOfAFrameRunsWhateverTheBudget()
    {
        var cache = new TextureCache(_ => new Texture2D { Id = 7 }, _ => { }) { FrameUploadBudget = TimeSpan.Zero };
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
        var cache = new TextureCache(_ => new Texture2D { Id = 1 }, _ => { }) { FrameUploadBudget = TimeSpan.Zero };
        var photo = Bitmap.Solid(1, 1, 0, 0, 0);
        cache.Get(photo);
        cache.EndFrame();
        cache.Get(Bitmap.Solid(1, 1, 0, 0, 0)); // spends this frame's budget
        photo.MarkChanged();
        Assert.Equal(1u, cache.Get(photo).Id);
        Assert.False(cache.IsWaiting(photo));
        Assert.Equal(1, cache.Deferred);
    }

    [Fact]
    public void DisposingFreesEveryTexture()
    {
        Frames(1, Bitmap.Solid(1, 1, 0, 0, 0), Bitmap.Solid(1, 1, 0, 0, 0));
        _cache.Dispose();
        Assert.Equal([1u, 2u], _freed.Order());
        Assert.Equal(0, _cache.Count);
    }
}
