using System.Numerics;
using Ronda.Platform.Ui;

namespace Ronda.Client.Core.Lists;

/// <summary>
/// Sends one page request: page number and log label in, then exactly one of the two callbacks in a
/// later frame (the reply record, or the failure after the call's own logging).
/// </summary>
public delegate void PageRequest<TResponse>(int page, string logLabel, Action<TResponse> onReply, Action onFailure);

/// <summary>What a list shows besides its rows: the loading overlay, the accept dialog, the log.</summary>
public sealed record ListFeedback(Action ShowLoading, Action HideLoading, Action<string> ShowMessage, Action<string> Log);

/// <summary>
/// A list fetched one page at a time into clones of a row template: the load, the first-page and
/// next-page tasks, the per-frame check at 60 % of the content and the row builder. The owning
/// controller supplies the request, the records of a reply, the row content and the template and
/// content nodes, and exposes the state under its own field names.
/// </summary>
public sealed class PagedList<TRecord, TResponse> where TRecord : class where TResponse : class
{
    /// <summary>The next page is asked for once the scroll offset passes this share of the content height.</summary>
    public const float NextPageThreshold = 0.6f;

    private readonly PageRequest<TResponse> _request;
    private readonly Func<TResponse, TRecord[]?> _records;
    private readonly Func<TRecord, int> _code;
    private readonly Action<UiNode, TRecord> _fillRow;
    private readonly ListFeedback _feedback;

    // Counts loads; a reply whose load is not the latest one is dropped instead of being appended.
    private int _loadNumber;

    public PagedList(PagedListStyle style, PageRequest<TResponse> request, Func<TResponse, TRecord[]?> records,
        Func<TRecord, int> code, Action<UiNode, TRecord> fillRow, ListFeedback feedback)
    {
        Style = style;
        _request = request;
        _records = records;
        _code = code;
        _fillRow = fillRow;
        _feedback = feedback;
    }

    /// <summary>Replaceable before the first load (a list whose tag is an installation setting).</summary>
    public PagedListStyle Style { get; set; }

    /// <summary>The row template (hidden in the layout); never destroyed.</summary>
    public UiNode Template { get; set; } = null!;

    /// <summary>The scroll view's content node, whose offset and height the per-frame check reads.</summary>
    public UiNode Content { get; set; } = null!;

    /// <summary>The last page received (the controller's <c>Directorio</c>).</summary>
    public TRecord[] Page { get; set; } = [];

    /// <summary>Records of the rows built, in row order (<c>AllDirectorio</c>).</summary>
    public List<TRecord> All { get; } = [];

    /// <summary>A next page is in flight, or the paging has stopped (<c>cargarFilas</c>).</summary>
    public bool LoadingMore { get; set; }

    /// <summary>Number of the last page requested, from 0 (<c>pagina</c>).</summary>
    public int PageNumber { get; set; }

    /// <summary>Loaded at least once: the per-frame check is armed (<c>loadDirectoryActivate</c>).</summary>
    public bool Armed { get; set; }

    /// <summary>An empty page came: no further page is asked for (<c>endFilas</c>).</summary>
    public bool Ended { get; set; }

    /// <summary>An extra condition of the per-frame check (the recommendations never page).</summary>
    public Func<bool> MayPage { get; set; } = static () => true;

    /// <summary>Work of the load between the scroll reset and the request (hiding a filter panel).</summary>
    public Action? OnLoad { get; set; }

    /// <summary>Around the row builder's loop (the directory shows a second template meanwhile).</summary>
    public Action? BeforeRows { get; set; }

    /// <summary>Shown while a load's first page came back without rows (a short message of what to do); hidden otherwise.</summary>
    public UiNode? EmptyState { get; set; }
    public Action? AfterRows { get; set; }

    /// <summary>Number of replies dropped because the list was loaded again before they came.</summary>
    public int DroppedReplies { get; private set; }

    /// <summary>Starts the list afresh from page 0.</summary>
    public void Load()
    {
        Armed = true;
        Ended = false;
        LoadingMore = false;
        if (Style.ScrollToTop) Content.AnchoredPosition = Vector2.Zero;
        OnLoad?.Invoke();
        EmptyState?.SetActive(false);
        PageNumber = 0;
        _feedback.ShowLoading();
        DestroyShownRows();
        _loadNumber++;
        RequestFirstPage();
    }

    /// <summary>The per-frame check; two reads and a comparison while nothing is due.</summary>
    public void Check()
    {
        if (!Armed || LoadingMore || Ended || !MayPage()) return;
        float offset = Content.AnchoredPosition.Y;
        float height = Content.Size.Y;
        if (offset > 0 && offset > NextPageThreshold * height)
        {
            _feedback.Log("Cargo mas Filas");
            LoadingMore = true;
            RequestNextPage();
        }
    }

    private void DestroyShownRows()
    {
        var root = Template.Tree?.Root ?? Template.Parent ?? Template;
        foreach (var row in root.FindActiveWithTag(Style.Tag))
            if (row != Template) row.Destroy();
    }

    private void RequestFirstPage()
    {
        int load = _loadNumber;
        _request(0, Style.FirstPageLog,
            reply =>
            {
                if (IsStale(load, 0)) return;
                Page = _records(reply) ?? [];
                All.Clear();
                BuildRows();
                EmptyState?.SetActive(Page.Length == 0);
                if (!Style.RowBuilderHidesLoading) _feedback.HideLoading();
            },
            () =>
            {
                if (IsStale(load, 0)) return;
                _feedback.ShowMessage(Style.FirstPageFailure);
                _feedback.HideLoading();
            });
    }

    private void RequestNextPage()
    {
        int load = _loadNumber;
        int page = ++PageNumber;
        _request(page, Style.NextPageLog, reply =>
            {
                if (IsStale(load, page)) return;
                Page = _records(reply) ?? [];
                if (Page.Length == 0 && Style.EndOfList == EndOfList.LeaveLoadingSet) return;
                if (Page.Length == 0) Ended = true;
                BuildRows();
                LoadingMore = false;
            },
            () =>
            {
                if (IsStale(load, page)) return;
                // The in-flight flag stays set: the list asks for nothing more until it is loaded again.
                _feedback.ShowMessage(Style.NextPageFailure);
                _feedback.HideLoading();
            });
    }

    private bool IsStale(int load, int page)
    {
        if (load == _loadNumber) return false;
        DroppedReplies++;
        _feedback.Log($"Descarto la pagina {page} de una carga anterior de {Style.Tag}");
        return true;
    }

    /// <summary>Appends one row per record of <see cref="Page"/>, in reply order.</summary>
    public void BuildRows()
    {
        Template.SetActive(true);
        BeforeRows?.Invoke();
        var parent = Template.Parent!;
        foreach (var record in Page)
        {
            var row = Template.Clone(parent, Style.RowPrefix + _code(record).ToString(System.Globalization.CultureInfo.InvariantCulture));
            row.Tag = Style.Tag;
            row.Scale = Template.Scale;
            row.Size = Template.Size;
            _fillRow(row, record);
            All.Add(record);
        }
        AfterRows?.Invoke();
        Template.SetActive(false);
        if (Style.RowBuilderHidesLoading) _feedback.HideLoading();
    }
}
