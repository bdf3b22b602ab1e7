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
    public void DisposingFreesEveryTexture()
    {
        Frames(1, Bitmap.Solid(1, 1, 0, 0, 0), Bitmap.Solid(1, 1, 0, 0, 0));
        _cache.Dispose();
        Assert.Equal([1u, 2u], _freed.Order());
        Assert.Equal(0, _cache.Count);
    }
}
