using Ronda.Platform.Ui;

namespace Ronda.Client.Screens.Layout;

/// <summary>The named colours the layout files use ("brand", "card", ...), so the look changes in one place.</summary>
public static class Theme
{
    public static readonly UiColor Brand = UiColor.Parse("#336D1A");
    public static readonly UiColor Background = UiColor.Parse("#F3F5F2");

    public static IReadOnlyDictionary<string, UiColor> Colors { get; } = new Dictionary<string, UiColor>(StringComparer.Ordinal)
    {
        ["brand"] = Brand,
        ["brandDark"] = UiColor.Parse("#24500F"),
        ["brandSoft"] = UiColor.Parse("#E4EFDD"),
        ["background"] = Background,
        ["card"] = UiColor.White,
        ["text"] = UiColor.Parse("#1F2421"),
        // Secondary texts: at least 4.5 : 1 on every light fill they sit on (white, background, field, chat bubble).
        ["muted"] = UiColor.Parse("#626C62"),
        ["placeholder"] = UiColor.Parse("#707070"),
        ["line"] = UiColor.Parse("#DDE3DA"),
        ["field"] = UiColor.Parse("#F7F9F6"),
        ["dim"] = UiColor.Parse("#0D1A0899"),
        ["badge"] = UiColor.Parse("#E53935"),
        ["accent"] = UiColor.Parse("#F2A900"),
        // The gold is too light for text: a darker gold on light fills and a near-black on the gold.
        ["accentText"] = UiColor.Parse("#946800"),
        ["onAccent"] = UiColor.Parse("#2B1F00"),
        ["white"] = UiColor.White,
        ["black"] = UiColor.Black,
        ["transparent"] = UiColor.Transparent,
    };
}
