/*
 * Exercises DemoPictures, which takes a slide from the demo folder or, failing that, downloads and
 * stores it, using a temporary folder and a fake server. A test calls NewPictures, sets up a
 * stored file, a served picture or both, then calls Fetch, and Finish pumps frames until the task
 * ends. NewPictures has to come before a file is written, because it prepares the folder the file
 * goes into. Results are read from the bitmap, the requests the server saw, the files left on disk
 * and the log.
 */
using Ronda.Client.Core.Pictures;
using Ronda.Client.Tests.Pictures;
using Ronda.Platform.Media;
using Ronda.Platform.Storage;

namespace Ronda.Client.Tests.Demo;

public sealed class DemoPicturesTests : IDisposable
{
    private const string Base = "http://pics.test/img/parametros/";

    private readonly ManualFrames _frames = new();
    private readonly TempDataFolder _data = new();
    private readonly PictureServerFake _server = new();
    private readonly List<string> _log = [];

    public void Dispose() => _data.Dispose();

    private DemoPictures NewPictures()
    {
        _frames.Install();
        var cache = new ImageCache(_data.Root, _server, InlineWork.Instance, _log.Add) { Folder = "demo" };
        Assert.True(cache.PrepareFolder());
        return new DemoPictures(cache, new DataFolder(_data.Root), InlineWork.Instance, () => Base, _log.Add);
    }

    private string FileOf(string name) => Path.Combine(_data.Root, "demo", name);

    /// <summary>
    /// Gives up after 10 frames, so a fetch that never ends fails on the assertion instead of
    /// blocking forever in Result.
    /// </summary>
    private static Bitmap? Finish(Task<Bitmap?> task, ManualFrames frames)
    {
        for (int i = 0; i < 10 && !task.IsCompleted; i++) frames.Pump();
        Assert.True(task.IsCompleted);
        return task.Result;
    }

    /// <summary>
    /// The third case is already escaped and must pass unchanged; escaping its percent sign as well
    /// would give a%2520b.png.
    /// </summary>
    [Theory]
    [InlineData("demo 1.png", Base + "demo%201.png")]
    [InlineData("perfil.jpg", Base + "perfil.jpg")]
    [InlineData("a%20b.png", Base + "a%20b.png")]
    public void The_address_is_the_base_and_the_name_with_only_spaces_escaped(string name, string address)
    {
        Assert.Equal(address, DemoPictures.AddressOf(Base, name));
    }

    [Fact]
    public void A_slide_is_stored_under_its_name_alone_as_PNG_at_full_size()
    {
        _server.Serve(Base + "pantalla%20uno.jpg", PictureServerFake.Jpeg(720, 1280));
        var pictures = NewPictures();

        var slide = Finish(pictures.Fetch("pantalla uno.jpg"), _frames);

        Assert.NotNull(slide);
        Assert.Equal((720, 1280), (slide.Width, slide.Height));
        // The served picture is a JPEG and the file keeps its .jpg name, yet the content is PNG:
        // the format on disk cannot be told from the extension.
        Assert.True(PictureCodec.IsPng(File.ReadAllBytes(FileOf("pantalla uno.jpg"))));
        Assert.Equal(["Descargo Imagenes: pantalla uno.jpg", "Guardo Imagenes: pantalla uno.jpg"], _log);
    }

    [Fact]
    public async Task A_stored_slide_comes_from_disk_without_any_request()
    {
        var pictures = NewPictures();
        File.WriteAllBytes(FileOf("s.png"), PictureServerFake.Png(300, 500));

        var task = pictures.Fetch("s.png");

        Assert.True(task.IsCompleted); // on screen before the next frame
        Assert.Equal(300, (await task)!.Width);
        Assert.Empty(_server.Requested);
        Assert.Equal(["Levanto Imagenes: s.png"], _log);
    }

    /// <summary>
    /// One short side is enough to reject the file: 99 by 500 fails on width, 500 by 99 on height.
    /// </summary>
    [Theory]
    [InlineData(99, 500)]
    [InlineData(500, 99)]
    [InlineData(1, 1)]
    public void A_stored_slide_under_100_pixels_is_deleted_and_fetched_again(int w, int h)
    {
        var pictures = NewPictures();
        File.WriteAllBytes(FileOf("s.png"), PictureServerFake.Png(w, h));
        _server.Serve(Base + "s.png", PictureServerFake.Png(400, 700));

        var slide = Finish(pictures.Fetch("s.png"), _frames);

        Assert.Equal([Base + "s.png"], _server.Requested);
        Assert.Equal((400, 700), (slide!.Width, slide.Height));
        // The file is decoded again to show that the new picture replaced the old one on disk, not
        // just in the returned bitmap.
        Assert.True(PictureCodec.TryDecode(File.ReadAllBytes(FileOf("s.png")), out var onDisk, out _));
        Assert.Equal(400, onDisk.Width);
    }

    [Fact]
    public void A_stored_slide_of_exactly_100_pixels_is_kept()
    {
        var pictures = NewPictures();
        // Together with the 99-pixel cases this fixes the limit: 100 on each side is still
        // accepted.
        File.WriteAllBytes(FileOf("s.png"), PictureServerFake.Png(100, 100));

        Assert.NotNull(Finish(pictures.Fetch("s.png"), _frames));
        Assert.Empty(_server.Requested);
    }

    [Fact]
    public void A_small_slide_whose_download_fails_is_gone_and_gives_nothing()
    {
        var pictures = NewPictures();
        File.WriteAllBytes(FileOf("s.png"), PictureServerFake.Png(20, 20));

        // The server has nothing for this name. The small file is removed all the same and is not
        // used as a fallback.
        Assert.Null(Finish(pictures.Fetch("s.png"), _frames));
        Assert.False(File.Exists(FileOf("s.png")));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void A_blank_name_never_reaches_the_network(string name)
    {
        // Blank includes names made only of spaces. The result is null, not an exception.
        Assert.Null(Finish(NewPictures().Fetch(name), _frames));
        Assert.Empty(_server.Requested);
    }

    [Fact]
    public void A_name_that_would_leave_the_folder_stays_inside_it()
    {
        // Only spaces are escaped, so the address keeps its ../ parts and must be served in that
        // form for the download to succeed.
        _server.Serve(Base + "../../escape.png", PictureServerFake.Png(200, 200));
        var pictures = NewPictures();

        Assert.NotNull(Finish(pictures.Fetch("../../escape.png"), _frames));
        // Joined to the demo folder as it stands, the name would climb two levels, out of demo and
        // out of the data root, and land here.
        Assert.False(File.Exists(Path.Combine(_data.Root, "..", "escape.png")));
        Assert.Single(Directory.GetFiles(Path.Combine(_data.Root, "demo")));
    }

    [Fact]
    public void A_stored_file_that_is_no_picture_is_replaced_by_a_fresh_download()
    {
        _server.Serve(Base + "s.png", PictureServerFake.Png(300, 300));
        var pictures = NewPictures();
        // Undecodable content is handled like a picture that is too small: one new request, and
        // the file is overwritten.
        File.WriteAllBytes(FileOf("s.png"), "not a picture"u8.ToArray());

        var slide = Finish(pictures.Fetch("s.png"), _frames);

        Assert.Equal(300, slide!.Width);
        Assert.Equal([Base + "s.png"], _server.Requested);
        Assert.True(PictureCodec.IsPng(File.ReadAllBytes(FileOf("s.png"))));
    }
}
