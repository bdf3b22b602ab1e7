namespace Ronda.Client.Core.Lists;

/// <summary>How a list notices that it has no more pages.</summary>
public enum EndOfList
{
    /// <summary>An empty page sets the end flag (<c>endFilas</c>); the empty page still runs the row builder.</summary>
    EndFlag,

    /// <summary>An empty page is stored and nothing else: the in-flight flag stays set (speakers, sponsors).</summary>
    LeaveLoadingSet,
}

/// <summary>
/// The fixed differences between the paged lists: tag, row names, log labels, messages and the
/// few behaviours that vary. One instance per list, normally a static field of its controller.
/// </summary>
public sealed record PagedListStyle
{
    /// <summary>Tag of the list's rows; loading destroys the shown nodes that carry it.</summary>
    public required string Tag { get; init; }

    /// <summary>A row is named this prefix followed by its record's code ("Perfil_1234").</summary>
    public required string RowPrefix { get; init; }

    public required string FirstPageLog { get; init; }
    public required string FirstPageFailure { get; init; }

    /// <summary>Log label of the next pages; empty for a list that logs none.</summary>
    public string NextPageLog { get; init; } = "";
    public required string NextPageFailure { get; init; }

    /// <summary>Whether loading puts the content node back at the top.</summary>
    public bool ScrollToTop { get; init; } = true;

    public EndOfList EndOfList { get; init; } = EndOfList.EndFlag;

    /// <summary>
    /// The row builder hides the loading overlay at its end, and the first page hides it only on
    /// failure (speakers, sponsors). Otherwise the first page hides it in both cases.
    /// </summary>
    public bool RowBuilderHidesLoading { get; init; }
}
