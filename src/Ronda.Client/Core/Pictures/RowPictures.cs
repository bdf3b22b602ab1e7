using Ronda.Platform.Media;
using Ronda.Platform.Ui;

namespace Ronda.Client.Core.Pictures;

/// <summary>What a row shows when its record names no picture.</summary>
public enum BlankPictureRule
{
    /// <summary>Nothing is touched: the template's picture stays.</summary>
    KeepTemplatePicture,

    /// <summary>The placeholder is shown; the record's picture field stays empty.</summary>
    ShowPlaceholder,

    /// <summary>The placeholder is shown and also put into the record's picture field.</summary>
    ShowPlaceholderInRecord,
}

/// <summary>What a row's picture does after a failed download.</summary>
public enum BadDownloadRule
{
    /// <summary>The widget shows the record's (still empty) picture field: the picture goes blank.</summary>
    EmptyWidget,

    /// <summary>The widget keeps what it showed (the template's picture).</summary>
    KeepWidget,
}

/// <summary>
/// One list's use of its <see cref="ImageCache"/>: which fields of the record name the picture,
/// which base address it comes from, where the decoded picture is kept on the record, and the
/// list's blank and bad-download rules.
/// </summary>
public sealed class RowPictures<TRecord> where TRecord : class
{
    private readonly Func<string> _baseAddress;
    private readonly Func<TRecord, int> _code;
    private readonly Func<TRecord, string> _name;
    private readonly Func<TRecord, Bitmap?> _get;
    private readonly Action<TRecord, Bitmap?> _set;

    public RowPictures(ImageCache cache, Func<string> baseAddress,
        Func<TRecord, int> code, Func<TRecord, string> pictureName,
        Func<TRecord, Bitmap?> recordPicture, Action<TRecord, Bitmap?> setRecordPicture,
        BlankPictureRule blank, BadDownloadRule afterBadDownload)
    {
        Cache = cache;
        _baseAddress = baseAddress;
        _code = code;
        _name = pictureName;
        _get = recordPicture;
        _set = setRecordPicture;
        Blank = blank;
        AfterBadDownload = afterBadDownload;
    }

    public ImageCache Cache { get; }
    public BlankPictureRule Blank { get; }
    public BadDownloadRule AfterBadDownload { get; }

    /// <summary>Shown where a record names no picture (the controller's <c>avatarNull</c>).</summary>
    public Func<Bitmap?> Placeholder { get; set; } = () => null;

    public string KeyOf(TRecord record) => ImageCache.KeyOf(_code(record), _name(record) ?? "");

    public string AddressOf(TRecord record) => ImageCache.AddressOf(_baseAddress(), _code(record), _name(record) ?? "");

    /// <summary>Decodes the stored pictures of a page at once, ahead of the row builder's lookups.</summary>
    public void PreloadFromDisk(IEnumerable<TRecord> records) =>
        Cache.PreloadFromDisk(records.Where(r => !ImageCache.IsBlank(_name(r))).Select(KeyOf));

    /// <summary>
    /// The row builder's lookup: the blank rule, else the memory, else the picture task started for
    /// the record (the caller goes on with the next record without waiting). Returns the task, or
    /// null when none was needed.
    /// </summary>
    public Task? Lookup(TRecord record, Picture? widget)
    {
        string name = _name(record) ?? "";
        if (ImageCache.IsBlank(name))
        {
            ApplyBlankRule(record, widget);
            return null;
        }
        if (Cache.TryRemembered(KeyOf(record), out var remembered))
        {
            _set(record, remembered);
            Show(widget, remembered);
            return null;
        }
        return Load(record, widget);
    }

    /// <summary>
    /// The picture task for one record (<c>getImagenAvatar</c>): a stored file is on screen before
    /// this returns; a download finishes in a later frame. A row destroyed meanwhile is left alone.
    /// </summary>
    public async Task Load(TRecord record, Picture? widget)
    {
        var picture = await Cache.Fetch(KeyOf(record), AddressOf(record));
        if (picture is not null)
        {
            _set(record, picture);
            Show(widget, picture);
        }
        else if (AfterBadDownload == BadDownloadRule.EmptyWidget)
        {
            Show(widget, _get(record));
        }
    }

    private void ApplyBlankRule(TRecord record, Picture? widget)
    {
        switch (Blank)
        {
            case BlankPictureRule.ShowPlaceholder:
                Show(widget, Placeholder());
                break;
            case BlankPictureRule.ShowPlaceholderInRecord:
                _set(record, Placeholder());
                Show(widget, Placeholder());
                break;
        }
    }

    private static void Show(Picture? widget, Bitmap? picture)
    {
        if (widget is null || widget.Node.IsDestroyed) return;
        widget.Bitmap = picture;
    }
}
