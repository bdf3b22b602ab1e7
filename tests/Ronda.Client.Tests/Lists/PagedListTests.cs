/*
 * Drives a PagedList by hand, with no app, screen or real backend. NewList wires the list to a
 * small UiTree, to PendingPages, which holds requests until a test answers or fails them, and to
 * feedback callbacks that only count or record. A typical test calls Load, answers the first page,
 * places the content with ScrollTo and calls Check, which is where the list decides whether to ask
 * for more. Because replies are released by hand, tests can leave them pending, repeat Check
 * meanwhile or deliver them out of order. xUnit creates a new instance for each test case, so the
 * shared fields start fresh.
 */
using System.Numerics;
using Ronda.Client.Core.Lists;
using Ronda.Platform.Ui;

namespace Ronda.Client.Tests.Lists;

public sealed class PagedListTests
{
    private sealed class Item
    {
        public int Code;
        public string Name = "";
    }

    private sealed class Reply
    {
        public Item[] Items = [];
    }

    /// <summary>Records each page request and lets the test answer it later.</summary>
    private sealed class PendingPages
    {
        /// <summary>
        /// Requests are kept in the order they were sent and are not removed when answered, so an
        /// index stays valid for the whole test.
        /// </summary>
        public readonly List<(int Page, string Label, Action<Reply> Ok, Action Fail)> Sent = [];

        public void Request(int page, string label, Action<Reply> ok, Action fail) => Sent.Add((page, label, ok, fail));

        public IEnumerable<int> Pages => Sent.Select(s => s.Page);

        /// <summary>
        /// The index is the position in Sent, not the page number: after a second Load, page 0 may
        /// well be request 2. Calling it without codes delivers an empty page, and code 10 gets the
        /// name "n10".
        /// </summary>
        public void Answer(int index, params int[] codes) =>
            Sent[index].Ok(new Reply { Items = codes.Select(c => new Item { Code = c, Name = "n" + c }).ToArray() });

        public void Fail(int index) => Sent[index].Fail();
    }

    /// <summary>
    /// Tag and RowPrefix are what the tests look rows up by: an item with code 30 becomes a node
    /// "Perfil_30" tagged "DirPerfiles".
    /// </summary>
    private static readonly PagedListStyle Style = new()
    {
        Tag = "DirPerfiles",
        RowPrefix = "Perfil_",
        FirstPageLog = "getDirectorioData: ",
        FirstPageFailure = "Ocurrio un error en el directorio",
        NextPageLog = "getDirectorioData: ",
        NextPageFailure = "Ocurrio un error en el directorio",
    };

    private readonly UiTree _tree = new(new FixedTextMeasurer());
    private readonly UiNode _content;
    private readonly UiNode _template;
    private readonly PendingPages _backend = new();
    /// <summary>
    /// Filled through the ListFeedback callbacks: messages are what a user would see, the log is
    /// diagnostic text.
    /// </summary>
    private readonly List<string> _messages = [], _log = [];
    private int _loadingShown, _loadingHidden;

    /// <summary>
    /// Builds the smallest tree the list needs: a content node and a row template with one label.
    /// The template starts inactive, so it is not counted as a row.
    /// </summary>
    public PagedListTests()
    {
        _content = _tree.Root.AddChild("ScreenDirectorio").AddChild("scroll").AddChild("Content");
        _template = _content.AddChild("perfil");
        _template.AddChild("nombre").AddComponent<Label>();
        _template.SetActive(false);
    }

    /// <summary>
    /// Passes the request function, the way to get items out of a reply, the code that names a row,
    /// the row filler and the feedback. Template and Content are set before any Load, as a screen's
    /// owner would do.
    /// </summary>
    private PagedList<Item, Reply> NewList(PagedListStyle? style = null) =>
        new(style ?? Style, _backend.Request, r => r.Items, i => i.Code,
            (row, item) => row.Require("nombre").RequireComponent<Label>().Text = item.Name,
            new ListFeedback(() => _loadingShown++, () => _loadingHidden++, _messages.Add, _log.Add))
        {
            Template = _template,
            Content = _content,
        };

    /// <summary>
    /// Only active nodes are found, so the names returned are the rows on show, in tree order.
    /// </summary>
    private List<string> RowNames() => _tree.FindActiveWithTag("DirPerfiles").Select(n => n.Name).ToList();

    /// <summary>
    /// Sets the two values the paging rule compares: how far the content has moved up and how tall
    /// it is.
    /// </summary>
    private void ScrollTo(float offset, float height)
    {
        _content.Size = new Vector2(720, height);
        _content.AnchoredPosition = new Vector2(0, offset);
    }

    [Fact]
    public void The_first_page_builds_named_tagged_rows_in_reply_order_and_hides_the_template()
    {
        var list = NewList();
        list.Load();
        Assert.Equal([0], _backend.Pages);
        Assert.Equal("getDirectorioData: ", _backend.Sent[0].Label);
        Assert.Equal(1, _loadingShown);

        // Code 30 comes twice on purpose: the list does not merge duplicates, so two rows share
        // the name "Perfil_30" and the reply order is kept.
        _backend.Answer(0, 30, 10, 30);

        Assert.Equal(["Perfil_30", "Perfil_10", "Perfil_30"], RowNames());
        Assert.Equal("n10", _content.Require("Perfil_10/nombre").RequireComponent<Label>().Text);
        Assert.False(_template.ActiveSelf);
        Assert.Equal([30, 10, 30], list.All.Select(i => i.Code));
        Assert.Equal(1, _loadingHidden);
    }

    [Fact]
    public void An_empty_first_page_shows_no_rows_and_asks_for_nothing_while_nothing_scrolls()
    {
        var list = NewList();
        list.Load();
        _backend.Answer(0);
        // Offset and height are both 0 here, and 0 is not past 60% of 0, so repeated checks send
        // nothing although the list is armed.
        for (int i = 0; i < 10; i++) list.Check();

        Assert.Empty(RowNames());
        Assert.True(list.Armed);
        Assert.Single(_backend.Sent);
    }

    /// <summary>
    /// The rule is offset &gt; 0.6 * height. With height 1000 the limit is 600, so 600 does not ask
    /// and 600.5 does; with height 0 the limit is 0, so 0.1 is enough. A negative offset, from
    /// pulling the list down, does not ask.
    /// </summary>
    [Theory]
    [InlineData(600f, 1000f, false)]
    [InlineData(600.5f, 1000f, true)]
    [InlineData(0f, 0f, false)]
    [InlineData(0.1f, 0f, true)]
    [InlineData(-50f, 10f, false)]
    public void The_next_page_is_asked_for_strictly_past_sixty_percent(float offset, float height, bool asks)
    {
        var list = NewList();
        list.Load();
        _backend.Answer(0, 1, 2, 3);
        ScrollTo(offset, height);

        list.Check();

        Assert.Equal(asks ? [0, 1] : [0], _backend.Pages);
        Assert.Equal(asks, _log.Contains("Cargo mas Filas"));
    }

    [Fact]
    public void One_request_is_in_flight_until_its_reply_and_the_next_crossing_asks_again()
    {
        var list = NewList();
        list.Load();
        _backend.Answer(0, 1, 2);
        ScrollTo(600.5f, 1000);
        // The scroll position stays past the limit during all five checks, so only the pending
        // request keeps them from sending more.
        for (int i = 0; i < 5; i++) list.Check();
        Assert.Equal([0, 1], _backend.Pages);

        _backend.Answer(1, 3, 4);
        Assert.False(list.LoadingMore);
        Assert.Equal(["Perfil_1", "Perfil_2", "Perfil_3", "Perfil_4"], RowNames());
        // The content has not moved or grown since ScrollTo, so it is still past the limit and
        // page 2 is requested at once.
        list.Check();

        Assert.Equal([0, 1, 2], _backend.Pages);
        // PageNumber advances when the request is sent: page 2 has no reply yet.
        Assert.Equal(2, list.PageNumber);
    }

    [Fact]
    public void An_empty_next_page_ends_the_paging_until_the_next_load()
    {
        var list = NewList();
        list.Load();
        _backend.Answer(0, 1);
        ScrollTo(900, 1000);
        list.Check();
        // An answer without items is the only sign that the pages have run out.
        _backend.Answer(1);

        Assert.True(list.Ended);
        Assert.False(list.LoadingMore);
        for (int i = 0; i < 5; i++) list.Check();
        Assert.Equal([0, 1], _backend.Pages);

        list.Load();
        _backend.Answer(2, 5);
        // Load puts the content back at the top, so the test has to scroll down again before the
        // next Check can ask.
        ScrollTo(900, 1000);
        list.Check();
        Assert.Equal([0, 1, 0, 1], _backend.Pages);
    }

    [Fact]
    public void A_failed_next_page_shows_its_message_once_keeps_the_rows_and_stops_the_paging()
    {
        var list = NewList();
        list.Load();
        _backend.Answer(0, 1, 2);
        ScrollTo(900, 1000);
        list.Check();
        _backend.Fail(1);
        for (int i = 0; i < 5; i++) list.Check();

        Assert.Equal(["Ocurrio un error en el directorio"], _messages);
        Assert.Equal(["Perfil_1", "Perfil_2"], RowNames());
        // The flag stays set after a failure, and this is what blocks further requests. PageNumber
        // stays at the failed page, 1.
        Assert.True(list.LoadingMore);
        Assert.Equal(1, list.PageNumber);
        Assert.Equal([0, 1], _backend.Pages);
    }

    [Fact]
    public void A_failed_first_page_leaves_an_empty_list_and_the_former_records()
    {
        var list = NewList();
        list.Load();
        _backend.Answer(0, 1, 2);
        // The second Load removes the old rows, but the records in All are replaced only by a
        // successful reply. After the failure the screen is empty while All still holds 1 and 2.
        list.Load();
        _backend.Fail(1);

        Assert.Empty(RowNames());
        Assert.Equal([1, 2], list.All.Select(i => i.Code));
        Assert.Equal(["Ocurrio un error en el directorio"], _messages);
        // Once for the first reply and once for the failure: both outcomes must take the overlay
        // away.
        Assert.Equal(2, _loadingHidden);
    }

    [Fact]
    public void A_new_search_while_page_three_is_shown_requests_page_zero_and_shows_only_its_rows()
    {
        var list = NewList();
        list.Load();
        _backend.Answer(0, 1);
        // Page numbers and request indexes coincide here, as the only Load so far was request 0.
        // The loop leaves the rows 1, 10, 20 and 30.
        for (int page = 1; page <= 3; page++)
        {
            ScrollTo(900, 1000);
            list.Check();
            _backend.Answer(page, 10 * page);
        }
        Assert.Equal(4, RowNames().Count);

        list.Load();
        Assert.Equal(Vector2.Zero, _content.AnchoredPosition);
        Assert.Equal(0, list.PageNumber);
        // The new page 0 is the fifth request, hence index 4.
        _backend.Answer(4, 99);

        Assert.Equal([0, 1, 2, 3, 0], _backend.Pages);
        Assert.Equal(["Perfil_99"], RowNames());
        Assert.Equal([99], list.All.Select(i => i.Code));
    }

    [Fact]
    public void Replies_that_arrive_after_the_list_was_loaded_again_are_dropped()
    {
        var list = NewList();
        list.Load();
        _backend.Answer(0, 1);
        ScrollTo(900, 1000);
        list.Check();                       // page 1 in flight
        // The requests are now 0 (first page), 1 (old page 1, pending) and 2 (new first page).
        // Answering 2 before 1 makes the old reply the late one.
        list.Load();                        // a new search
        _backend.Answer(2, 7);              // its first page
        _backend.Answer(1, 50, 51);         // the old page 1 comes late
        list.Check();

        Assert.Equal(["Perfil_7"], RowNames());
        Assert.Equal([7], list.All.Select(i => i.Code));
        Assert.Equal(1, list.DroppedReplies);
        Assert.Contains(_log, l => l.StartsWith("Descarto", StringComparison.Ordinal));

        // And an old first page answered after a newer one is dropped too.
        list.Load();
        // These two loads are requests 3 and 4. Request 4 is answered first, and then 3 fails: a
        // dropped failure must not show its message or clear the newer rows.
        list.Load();
        _backend.Answer(4, 3);
        _backend.Fail(3);
        Assert.Equal(["Perfil_3"], RowNames());
        Assert.Empty(_messages);
    }

    [Fact]
    public void Shown_rows_of_another_screen_with_the_tag_are_destroyed_but_hidden_ones_stay()
    {
        var other = _tree.Root.AddChild("ScreenOther");
        other.AddChild("Perfil_5").Tag = "DirPerfiles";
        var hidden = _tree.Root.AddChild("ScreenHidden");
        hidden.AddChild("Perfil_6").Tag = "DirPerfiles";
        hidden.SetActive(false);

        // Clearing happens on Load, before any reply. It goes by tag over the whole tree, not only
        // under Content, and reaches active nodes only, so the row under the inactive screen
        // survives.
        NewList().Load();

        Assert.Null(other.FindChild("Perfil_5"));
        Assert.NotNull(hidden.FindChild("Perfil_6"));
        Assert.False(_template.IsDestroyed);
    }

    [Fact]
    public void A_list_that_ends_by_leaving_the_flag_set_stores_the_empty_page_and_builds_nothing()
    {
        // The record copy changes only the named values, so the shared Style is not affected.
        var style = Style with { Tag = "DirSpeakers", RowPrefix = "Speakers_", EndOfList = EndOfList.LeaveLoadingSet, RowBuilderHidesLoading = true };
        var list = NewList(style);
        list.Load();
        _backend.Answer(0, 1);
        // One page was answered and the overlay was hidden once: letting the row builder hide it
        // must not add a second call.
        Assert.Equal(1, _loadingHidden);
        _content.Size = new Vector2(720, 1000);
        _content.AnchoredPosition = new Vector2(0, 900);
        list.Check();
        _backend.Answer(1);
        list.Check();

        // In this mode the end is not recorded in Ended; the loading flag left set is what stops
        // the next Check. The empty page still replaces Page.
        Assert.True(list.LoadingMore);
        Assert.False(list.Ended);
        Assert.Empty(list.Page);
        Assert.Equal([0, 1], _backend.Pages);
    }

    [Fact]
    public void The_paging_gate_of_the_owner_is_honoured()
    {
        var list = NewList();
        // The lambda reads the variable at each call, so changing it later opens the gate without
        // setting MayPage again.
        bool mayPage = false;
        list.MayPage = () => mayPage;
        list.Load();
        _backend.Answer(0, 1);
        ScrollTo(900, 1000);
        list.Check();
        Assert.Single(_backend.Sent);

        mayPage = true;
        // The check refused above left no trace: with the same scroll position, the request goes
        // out as soon as the gate opens.
        list.Check();
        Assert.Equal(2, _backend.Sent.Count);
    }
}
