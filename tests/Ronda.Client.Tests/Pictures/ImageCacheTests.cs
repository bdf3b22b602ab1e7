/*
 * Checks the picture cache behind list rows: a picture is looked up in memory, then in the cache
 * folder on disk, and is otherwise downloaded, stored as PNG and remembered under a key of code
 * and name. Rows ties a cache to Person records; its Lookup returns null when nothing has to be
 * loaded, a finished task for a good file on disk and a pending one for a download. Downloads come
 * from a fake server and finish when the manual frames are pumped, so a test must call Pump before
 * it looks at their result. A second NewCache on the same folder acts as a restart: memory is
 * empty, files remain.
 */
using Ronda.Client.Core.Pictures;
using Ronda.Platform.Media;
using Ronda.Platform.Ui;

namespace Ronda.Client.Tests.Pictures;

public sealed class ImageCacheTests : IDisposable
{
    private const string Base = "http://pics.test/img/perfil/";

    /// <summary>
    /// The record behind a row. Code and Img make the key, and Tx receives the picture, so a test
    /// can tell what reached the record from what reached the widget.
    /// </summary>
    private sealed class Person
    {
        public int Code;
        public string Img = "";
        public Bitmap? Tx;
    }

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the frames, data folder, server
    /// and log start fresh and no test finds a picture stored by another.
    /// </summary>
    private readonly ManualFrames _frames = new();
    private readonly TempDataFolder _data = new();
    private readonly PictureServerFake _server = new();
    private readonly List<string> _log = [];
    private readonly Bitmap _placeholder = Bitmap.Solid(4, 4, 200, 200, 200);
    private readonly Bitmap _templatePicture = Bitmap.Solid(2, 2, 1, 2, 3);

    public void Dispose()
    {
        _data.Dispose();
    }

    /// <summary>
    /// Installs the manual frames before the cache is used, so that downloads resume under Pump,
    /// and insists that the folder could be prepared.
    /// </summary>
    private ImageCache NewCache(string folder = "perfiles")
    {
        _frames.Install();
        var cache = new ImageCache(_data.Root, _server, InlineWork.Instance, _log.Add) { Folder = folder };
        Assert.True(cache.PrepareFolder());
        return cache;
    }

    /// <summary>
    /// By default a blank name shows the placeholder and a bad download empties the widget; a test
    /// that checks another rule passes it in.
    /// </summary>
    private RowPictures<Person> Rows(ImageCache cache, BlankPictureRule blank = BlankPictureRule.ShowPlaceholder,
        BadDownloadRule bad = BadDownloadRule.EmptyWidget) =>
        new(cache, () => Base, p => p.Code, p => p.Img, p => p.Tx, (p, b) => p.Tx = b, blank, bad) { Placeholder = () => _placeholder };

    /// <summary>
    /// Starts with the template picture, which lets a test tell a widget that was left alone from
    /// one that was emptied or given the placeholder. The comparisons are by reference, so the
    /// shared instance matters.
    /// </summary>
    private Picture Widget()
    {
        var picture = new UiNode("icono").AddComponent<Picture>();
        picture.Bitmap = _templatePicture;
        return picture;
    }

    private string FileOf(string folder, string name) => Path.Combine(_data.Root, folder, name);

    /// <summary>
    /// The key is code, underscore and name; the address is base, code, slash and name. The last
    /// row shows how narrow the escaping is: ñ and the percent sign of %41 pass through as they
    /// are, while a space becomes %20.
    /// </summary>
    [Theory]
    [InlineData(1234, "foto perfil.jpg", "1234_foto perfil.jpg", Base + "1234/foto%20perfil.jpg")]
    [InlineData(7, "a.jpg", "7_a.jpg", Base + "7/a.jpg")]
    [InlineData(5, " lead.png", "5_ lead.png", Base + "5/%20lead.png")]
    [InlineData(-3, "ñandú%41.png", "-3_ñandú%41.png", Base + "-3/ñandú%41.png")]
    public void Key_keeps_the_name_untouched_and_the_address_escapes_only_spaces(int code, string name, string key, string address)
    {
        Assert.Equal(key, ImageCache.KeyOf(code, name));
        Assert.Equal(address, ImageCache.AddressOf(Base, code, name));
    }

    /// <summary>
    /// Spaces, tabs and line ends count as blank, just like an empty name. KeepTemplatePicture
    /// leaves the widget alone, the other two rules put the placeholder in it, and
    /// ShowPlaceholderInRecord also writes it to the record.
    /// </summary>
    [Theory]
    [InlineData("", BlankPictureRule.ShowPlaceholder)]
    [InlineData("   ", BlankPictureRule.ShowPlaceholder)]
    [InlineData("\t\n", BlankPictureRule.KeepTemplatePicture)]
    [InlineData(" ", BlankPictureRule.ShowPlaceholderInRecord)]
    public void A_blank_name_applies_the_blank_rule_and_never_reaches_the_network(string name, BlankPictureRule rule)
    {
        var person = new Person { Code = 9, Img = name };
        var widget = Widget();

        var task = Rows(NewCache(), rule).Lookup(person, widget);

        Assert.Null(task);
        Assert.Empty(_server.Requested);
        Assert.Same(rule == BlankPictureRule.KeepTemplatePicture ? _templatePicture : _placeholder, widget.Bitmap);
        Assert.Same(rule == BlankPictureRule.ShowPlaceholderInRecord ? _placeholder : null, person.Tx);
    }

    [Fact]
    public void A_jpeg_download_is_stored_as_png_under_code_and_name_and_remembered()
    {
        _server.Serve(Base + "7/a.jpg", PictureServerFake.Jpeg(40, 20));
        var cache = NewCache();
        var person = new Person { Code = 7, Img = "a.jpg" };
        var widget = Widget();

        var task = Rows(cache).Lookup(person, widget);
        _frames.Pump(3);

        Assert.True(task!.IsCompletedSuccessfully);
        byte[] stored = File.ReadAllBytes(FileOf("perfiles", "7_a.jpg"));
        // The file name still ends in .jpg while its content is PNG, so the format has to be read
        // from the bytes and not from the extension.
        Assert.True(PictureCodec.IsPng(stored));
        Assert.NotNull(person.Tx);
        Assert.Same(person.Tx, widget.Bitmap);
        Assert.Same(person.Tx, cache.Memory["7_a.jpg"]);
        Assert.Equal((40, 20), (person.Tx!.Width, person.Tx.Height));
    }

    [Fact]
    public void A_name_with_spaces_is_fetched_with_escapes_and_stored_with_spaces()
    {
        _server.Serve(Base + "1234/foto%20perfil.jpg", PictureServerFake.Png());
        var person = new Person { Code = 1234, Img = "foto perfil.jpg" };

        Rows(NewCache()).Lookup(person, Widget());
        _frames.Pump(3);

        Assert.Equal([Base + "1234/foto%20perfil.jpg"], _server.Requested);
        Assert.True(File.Exists(FileOf("perfiles", "1234_foto perfil.jpg")));
    }

    /// <summary>
    /// A null body leaves the address unserved. The header-only picture claims 10,000 by 5,000,
    /// which is 50 million pixels, and the truncated one is cut after 150 bytes. The rules are
    /// mixed among the cases because the list chooses the rule, not the kind of failure.
    /// </summary>
    public static TheoryData<string, byte[]?, BadDownloadRule> BadDownloads => new()
    {
        { "not-found page", null, BadDownloadRule.EmptyWidget },
        { "apache not-found text", "<p>The requested URL was not found on this server.</p>"u8.ToArray(), BadDownloadRule.KeepWidget },
        { "empty body", [], BadDownloadRule.EmptyWidget },
        { "text that is not a picture", "hola"u8.ToArray(), BadDownloadRule.EmptyWidget },
        { "a 50-megapixel header", PictureServerFake.PngHeaderOnly(10_000, 5_000), BadDownloadRule.KeepWidget },
        { "a truncated picture", PictureServerFake.Png(64, 64)[..150], BadDownloadRule.EmptyWidget },
    };

    [Theory]
    [MemberData(nameof(BadDownloads))]
    public void A_bad_download_stores_nothing_and_applies_the_list_rule(string what, byte[]? body, BadDownloadRule rule)
    {
        if (body is not null) _server.Serve(Base + "3/x.png", body);
        var cache = NewCache();
        var widget = Widget();

        Rows(cache, bad: rule).Lookup(new Person { Code = 3, Img = "x.png" }, widget);
        _frames.Pump(3);

        Assert.Empty(cache.Memory);
        Assert.Empty(Directory.GetFiles(Path.Combine(_data.Root, "perfiles")));
        Assert.True(rule == BadDownloadRule.EmptyWidget ? widget.Bitmap is null : widget.Bitmap == _templatePicture, what);
    }

    [Fact]
    public void No_connection_is_a_bad_download_and_the_next_build_tries_again()
    {
        _server.Offline = true;
        var cache = NewCache();
        var rows = Rows(cache);
        rows.Lookup(new Person { Code = 3, Img = "x.png" }, Widget());
        _frames.Pump(2);

        // The failed try has left nothing behind that would stop a new one, so the next Lookup
        // sends a second request and succeeds.
        _server.Offline = false;
        _server.Serve(Base + "3/x.png", PictureServerFake.Png());
        var again = new Person { Code = 3, Img = "x.png" };
        rows.Lookup(again, Widget());
        _frames.Pump(2);

        Assert.Equal(2, _server.Requested.Count);
        Assert.NotNull(again.Tx);
    }

    [Fact]
    public void The_same_key_twice_keeps_the_first_finished_entry_and_each_row_its_own_picture()
    {
        _server.Serve(Base + "5/p.png", PictureServerFake.Png());
        _server.Hold = true;
        var cache = NewCache();
        var rows = Rows(cache);
        var first = new Person { Code = 5, Img = "p.png" };
        var second = new Person { Code = 5, Img = "p.png" };
        var w1 = Widget();
        var w2 = Widget();

        // Both lookups start before either download has finished, so neither finds the other's
        // picture in memory and two requests are held.
        rows.Lookup(first, w1);
        rows.Lookup(second, w2);
        Assert.Equal(2, _server.HeldCount);
        // Request 1, for the second person, is let go first and fills Memory. The first person's
        // download ends later and must not replace that entry, yet it still gives its own bitmap
        // to its record and widget.
        _server.Release(1);
        _frames.Pump(2);
        _server.Release(0);
        _frames.Pump(2);

        Assert.Single(cache.Memory);
        Assert.Same(second.Tx, cache.Memory["5_p.png"]);
        Assert.NotNull(first.Tx);
        Assert.NotSame(first.Tx, second.Tx);
        Assert.Same(first.Tx, w1.Bitmap);
        Assert.Same(second.Tx, w2.Bitmap);
    }

    [Fact]
    public void A_remembered_picture_is_shown_at_once_without_disk_or_network()
    {
        _server.Serve(Base + "5/p.png", PictureServerFake.Png());
        var cache = NewCache();
        var rows = Rows(cache);
        rows.Lookup(new Person { Code = 5, Img = "p.png" }, Widget());
        _frames.Pump(2);
        // With the file gone and the request count required to stay at 1, the second Lookup can be
        // served from Memory alone.
        File.Delete(FileOf("perfiles", "5_p.png"));

        var later = new Person { Code = 5, Img = "p.png" };
        var widget = Widget();
        Assert.Null(rows.Lookup(later, widget));

        Assert.Same(cache.Memory["5_p.png"], later.Tx);
        Assert.Same(later.Tx, widget.Bitmap);
        Assert.Single(_server.Requested);
    }

    [Fact]
    public void After_a_restart_a_stored_picture_comes_from_disk_synchronously_with_no_request()
    {
        _server.Serve(Base + "8/cara.png", PictureServerFake.Png(300, 300));
        Rows(NewCache()).Lookup(new Person { Code = 8, Img = "cara.png" }, Widget());
        _frames.Pump(2);
        // The first download is wiped from the list so that the empty check below speaks for the
        // restarted cache.
        _server.Requested.Clear();

        var restarted = NewCache();
        var person = new Person { Code = 8, Img = "cara.png" };
        var widget = Widget();
        var task = Rows(restarted).Lookup(person, widget);

        // A disk hit is finished when Lookup returns, with no Pump in between. The bitmap is
        // fitted to DefaultMaxSide, while the stored file keeps its full 300 by 300.
        Assert.True(task!.IsCompletedSuccessfully);
        Assert.Empty(_server.Requested);
        Assert.NotNull(person.Tx);
        Assert.Same(person.Tx, widget.Bitmap);
        Assert.Equal(ImageCache.DefaultMaxSide, person.Tx!.Width);
        Assert.Equal((300, 300), PictureSize(FileOf("perfiles", "8_cara.png")));
    }

    [Fact]
    public void A_stored_picture_holds_no_pixels_until_they_are_read_and_reads_them_again_after_they_are_let_go()
    {
        _server.Serve(Base + "8/cara.png", PictureServerFake.Png(300, 300));
        var downloaded = new Person { Code = 8, Img = "cara.png" };
        Rows(NewCache()).Lookup(downloaded, Widget());
        _frames.Pump(2);
        Assert.False(downloaded.Tx!.HasPixels); // once written, the download is kept like a stored file

        var person = new Person { Code = 8, Img = "cara.png" };
        Rows(NewCache()).Lookup(person, Widget());
        var kept = person.Tx!;
        // Checked before Rgba is touched, because reading Rgba brings the pixels in; Width and
        // Height must be known without them.
        Assert.False(kept.HasPixels);
        Assert.Equal((ImageCache.DefaultMaxSide, ImageCache.DefaultMaxSide), (kept.Width, kept.Height));

        // Decoding the stored file afresh, fitted to 160 by 160, gives the pixels to expect both
        // on the first read and after ReleasePixels.
        Assert.True(PictureCodec.TryDecodeFitted(File.ReadAllBytes(FileOf("perfiles", "8_cara.png")), 160, 160, out var expected, out _));
        Assert.Equal(expected.Rgba, kept.Rgba);
        kept.ReleasePixels(); // as the renderer does once the texture is made
        Assert.False(kept.HasPixels);
        Assert.Equal(expected.Rgba, kept.Rgba);
    }

    [Fact]
    public void A_stored_file_that_no_longer_decodes_is_downloaded_again()
    {
        // The damaged file is put in place before the cache exists, under the key for code 4 and
        // d.png, so Lookup meets it on disk. It must then go on to a download, which overwrites
        // the file with a PNG.
        Directory.CreateDirectory(Path.Combine(_data.Root, "perfiles"));
        File.WriteAllText(FileOf("perfiles", "4_d.png"), "garbage");
        _server.Serve(Base + "4/d.png", PictureServerFake.Png());
        var person = new Person { Code = 4, Img = "d.png" };

        Rows(NewCache()).Lookup(person, Widget());
        _frames.Pump(2);

        Assert.Single(_server.Requested);
        Assert.NotNull(person.Tx);
        Assert.True(PictureCodec.IsPng(File.ReadAllBytes(FileOf("perfiles", "4_d.png"))));
    }

    [Theory]
    [InlineData("../../escape.png")]
    [InlineData("sub/dir.png")]
    [InlineData("..\\win.png")]
    [InlineData("/etc/passwd")]
    [InlineData("..")]
    public void A_name_that_would_leave_the_folder_is_stored_inside_it(string name)
    {
        // The address is built with AddressOf because these names hold slashes, backslashes and
        // dots, and the server has to answer the very address the cache will ask for.
        _server.Serve(ImageCache.AddressOf(Base, 6, name), PictureServerFake.Png());
        var cache = NewCache();
        var person = new Person { Code = 6, Img = name };

        Rows(cache).Lookup(person, Widget());
        _frames.Pump(2);

        Assert.NotNull(person.Tx);
        // Searches the whole data folder with its subfolders, so a second copy anywhere in it
        // would make Single fail.
        var everything = Directory.GetFiles(_data.Root, "*", SearchOption.AllDirectories);
        var file = Assert.Single(everything);
        Assert.Equal(Path.Combine(_data.Root, "perfiles"), Path.GetDirectoryName(file));

        // And it is found there again after a restart.
        _server.Requested.Clear();
        var again = new Person { Code = 6, Img = name };
        Rows(NewCache()).Lookup(again, Widget());
        // Asserted without a Pump, since a picture found on disk is in the record before Lookup
        // returns.
        Assert.Empty(_server.Requested);
        Assert.NotNull(again.Tx);
    }

    [Fact]
    public void A_row_destroyed_while_its_picture_downloads_is_left_alone_and_the_picture_still_kept()
    {
        _server.Serve(Base + "2/b.png", PictureServerFake.Png());
        _server.Hold = true;
        var cache = NewCache();
        var row = new UiNode("Perfil_2");
        // This picture is made without a bitmap, unlike those from Widget, so null at the end
        // shows that nothing was put into the destroyed row.
        var widget = row.AddChild("icono").AddComponent<Picture>();
        var person = new Person { Code = 2, Img = "b.png" };

        var task = Rows(cache).Lookup(person, widget);
        row.Destroy();
        _server.Release(0);
        _frames.Pump(2);

        // Losing the row is not a failure: the task ends well, and the picture is there for the
        // next row that needs it.
        Assert.True(task!.IsCompletedSuccessfully);
        Assert.Null(widget.Bitmap);
        Assert.True(cache.Memory.ContainsKey("2_b.png"));
        Assert.True(File.Exists(FileOf("perfiles", "2_b.png")));
    }

    [Fact]
    public void Two_folders_fetch_and_store_the_same_person_once_each()
    {
        _server.Serve(Base + "1/a.png", PictureServerFake.Png());
        // Each folder has its own cache with its own Memory and files, so the key 1_a.png is
        // fetched for both and neither finds the other's copy.
        Rows(NewCache("perfiles")).Lookup(new Person { Code = 1, Img = "a.png" }, Widget());
        Rows(NewCache("expositores")).Lookup(new Person { Code = 1, Img = "a.png" }, Widget());
        _frames.Pump(2);

        Assert.Equal(2, _server.Requested.Count);
        Assert.True(File.Exists(FileOf("perfiles", "1_a.png")));
        Assert.True(File.Exists(FileOf("expositores", "1_a.png")));
    }

    [Fact]
    public void Downloads_resume_in_a_frame_and_not_inside_the_row_builder()
    {
        _server.Serve(Base + "1/a.png", PictureServerFake.Png());
        _server.Hold = true;
        var person = new Person { Code = 1, Img = "a.png" };

        var task = Rows(NewCache()).Lookup(person, Widget());
        // The server has answered, but the rest of the download waits for a frame. If it ran at
        // once, the record could change while the caller is still building its row.
        _server.Release(0);

        Assert.False(task!.IsCompleted);
        Assert.Null(person.Tx);
        _frames.Pump();
        Assert.NotNull(person.Tx);
    }

    /// <summary>
    /// Reads the size from the stored bytes, which the DefaultMaxSide limit does not touch, unlike
    /// the Width and Height of a bitmap that the cache loaded from disk.
    /// </summary>
    private static (int, int) PictureSize(string file)
    {
        Assert.True(PictureCodec.TryReadSize(File.ReadAllBytes(file), out int w, out int h));
        return (w, h);
    }
}
