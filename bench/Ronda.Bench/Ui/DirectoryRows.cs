/*
 * Builds the node tree that the row benchmarks measure and sums up their timings. List makes an
 * empty scrolling screen, Template adds one hidden row to a parent outside the scrolled content,
 * and AddRows clones that row into the content. The steps are tied together by node names: AddRows
 * finds labels and buttons by the names Template gave them, so a rename must be made in both. Ms
 * and Figures turn Stopwatch ticks into a printed line.
 */
using System.Diagnostics;
using System.Numerics;
using Ronda.Platform.Hosting;
using Ronda.Platform.Media;
using Ronda.Platform.Ui;

namespace Ronda.Bench.Ui;

/// <summary>A directory screen shaped like the real one: a scroll list and a row template with an avatar, three labels and two buttons.</summary>
internal static class DirectoryRows
{
    /// <summary>
    /// The children sit at fixed offsets inside this height; the lowest, empresa, ends at 98 + 34 =
    /// 132, so a smaller value than that would leave it sticking out.
    /// </summary>
    public const float RowHeight = 150;

    public static AppHost Host() => new(new FixedTextMeasurer(), new MemoryClipboard());

    public static ScrollView List(UiNode root)
    {
        var screen = root.AddChild("ScreenDirectorio");
        screen.Stretch();
        var scroll = screen.AddChild("scroll");
        scroll.AnchorMin = Vector2.Zero;
        scroll.AnchorMax = Vector2.One;
        scroll.Size = new Vector2(0, -260);
        scroll.AnchoredPosition = new Vector2(0, -30);
        var sv = scroll.AddComponent<ScrollView>();
        var viewport = scroll.AddChild("Viewport");
        viewport.Stretch();
        var content = viewport.AddChild("Content");
        // Anchored and pivoted at the top edge, so the content grows downwards as rows are added,
        // and raising AnchoredPosition.Y scrolls towards later rows.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        // The height starts at zero and is left to the layout and fitter below, so it means
        // nothing until a frame has run.
        content.Size = Vector2.Zero;
        content.AddComponent(new VerticalLayout { Spacing = 12, Padding = new Padding(16, 16, 16, 16) });
        content.AddComponent<SizeFitter>();
        sv.Viewport = viewport;
        sv.Content = content;
        return sv;
    }

    public static UiNode Template(UiNode parent)
    {
        var avatarBitmap = Bitmap.Solid(96, 96, 200, 200, 200);
        var row = parent.AddChild("RowTemplate");
        row.Size = new Vector2(0, RowHeight);
        row.Tag = "Template";
        row.AddComponent(new Panel { CornerRadius = 18, Shadow = 8 });
        row.AddComponent<Button>();

        var avatar = Place(row, "avatar", 20, 25, 100, 100);
        avatar.AddComponent(new Picture { Bitmap = avatarBitmap, CornerRadius = 50 });
        Place(row, "nombre", 140, 20, 400, 40).AddComponent(new Label { FontSize = 30, Bold = true, Wrap = false });
        Place(row, "cargo", 140, 62, 400, 34).AddComponent(new Label { FontSize = 24, Color = new UiColor(90, 90, 90) });
        Place(row, "empresa", 140, 98, 400, 34).AddComponent(new Label { FontSize = 24, Color = new UiColor(51, 109, 26) });
        var fav = Place(row, "favorito", 580, 20, 90, 50);
        fav.AddComponent(new Panel { CornerRadius = 25, Fill = new UiColor(240, 240, 240) });
        fav.AddComponent<Button>();
        var chat = Place(row, "chat", 580, 80, 90, 50);
        chat.AddComponent(new Panel { CornerRadius = 25, Fill = new UiColor(51, 109, 26) });
        chat.AddComponent<Button>();
        Place(chat, "label", 0, 0, 90, 50).AddComponent(new Label { Text = "Chat", FontSize = 22, Color = UiColor.White, Alignment = TextAlign.Center });
        // Hidden so that the template itself is not drawn; AddRows has to activate each clone for
        // the same reason.
        row.SetActive(false);
        return row;
    }

    /// <summary>
    /// Takes x and y from the parent's top left corner with y growing downwards, and negates y
    /// because the tree's axis points up. The cargo label at y 62 gets position -62 and, being 34
    /// high, ends 96 below the row's top.
    /// </summary>
    private static UiNode Place(UiNode parent, string name, float x, float y, float w, float h)
    {
        var n = parent.AddChild(name);
        n.AnchorMin = n.AnchorMax = new Vector2(0, 1);
        n.Pivot = new Vector2(0, 1);
        n.AnchoredPosition = new Vector2(x, -y);
        n.Size = new Vector2(w, h);
        return n;
    }

    /// <summary>What a controller does per record: clone, name, tag, fill the labels, bind the buttons.</summary>
    public static void AddRows(UiNode template, UiNode content, int count, int firstCode = 1)
    {
        for (int i = 0; i < count; i++)
        {
            int code = firstCode + i;
            var row = template.Clone(content, "Perfil_" + code);
            // Replaces the Template tag, so a search for DirPerfiles returns rows and not the
            // template.
            row.Tag = "DirPerfiles";
            row.SetActive(true);
            row.Find("nombre")!.RequireComponent<Label>().Text = "María José Fernández " + code;
            row.Find("cargo")!.RequireComponent<Label>().Text = "Directora de exportación y desarrollo de negocio internacional";
            row.Find("empresa")!.RequireComponent<Label>().Text = "Conservas del Cantábrico S.L. " + code;
            row.RequireComponent<Button>().OnClick.Set(() => { });
            row.Find("favorito")!.RequireComponent<Button>().OnClick.Set(() => { });
            row.Find("chat")!.RequireComponent<Button>().OnClick.Set(() => { });
        }
    }

    /// <summary>
    /// Multiplying by 1000.0 first keeps the division in floating point, so parts of a millisecond
    /// survive.
    /// </summary>
    public static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>
    /// Needs at least one sample, as an empty list throws on indexing, and leaves the caller's list
    /// sorted.
    /// </summary>
    public static string Figures(List<double> ms)
    {
        ms.Sort();
        // Nearest-rank percentile, always a measured value. With 29 samples the median is index
        // ceil(14.5) - 1 = 14, and p99 is index ceil(28.71) - 1 = 28, the same as the maximum.
        double P(double q) => ms[Math.Min(ms.Count - 1, (int)Math.Ceiling(q * ms.Count) - 1)];
        return $"median {P(0.5):F3} ms, p99 {P(0.99):F3} ms, max {ms[^1]:F3} ms over {ms.Count}";
    }
}
