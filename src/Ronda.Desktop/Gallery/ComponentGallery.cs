/*
 * Builds a static demonstration screen under a given node, for looking at the components without
 * the client app. Build adds the screen node, then the scroll view, the top bar and the bottom
 * bar; the scroll view gets its form and its rows of people while it is being built. Position
 * comes from three helpers, Inset, PinTop and Place, except for the scroll content and the bottom
 * bar, which set their anchors directly. Sections, cards and tabs leave their place to the layout
 * component on their parent. No state is kept after Build, so a second call adds a second screen.
 */
using System.Numerics;
using Ronda.Platform.Media;
using Ronda.Platform.Ui;

namespace Ronda.Desktop.Gallery;

/// <summary>
/// A screen with every kind of component, in the app's look: a green top bar, cards in a scroll view,
/// a form and a bottom bar of three toggles. The window shows it with --gallery (the GUI smoke test
/// checks its colours) and until the client app is wired in.
/// </summary>
public static class ComponentGallery
{
    /// <summary>
    /// The gallery has its own palette: Brand equals the theme's value today, but a change in Theme
    /// does not reach this screen.
    /// </summary>
    public static readonly UiColor Brand = UiColor.Parse("#336D1A");
    public static readonly UiColor Page = UiColor.Parse("#F2F4F0");
    public static readonly UiColor Ink = UiColor.Parse("#212121");
    public static readonly UiColor Muted = UiColor.Parse("#6E6E6E");
    public static readonly UiColor Line = UiColor.Parse("#D5DAD2");

    /// <summary>
    /// The scroll view's margins use these two heights as well, which keeps it exactly between the
    /// bars when one changes.
    /// </summary>
    public const float TopBarHeight = 112, BottomBarHeight = 120;

    /// <summary>
    /// The position in this list also decides a row's node name and whether its star is filled, so
    /// reordering changes both.
    /// </summary>
    private static readonly (string Name, string Company, UiColor Tone)[] People =
    [
        ("María José Núñez", "Conservas del Cantábrico · Alimentación", UiColor.Parse("#C8782A")),
        ("Íñigo Peña Ortiz", "Ingeniería Eólica del Ebro · Energía", UiColor.Parse("#2A7BC8")),
        ("Begoña Ruiz Cañas", "Textiles Alcoyanos · Moda", UiColor.Parse("#B0436E")),
        ("José Ángel Muñoz", "Logística Atlántica · Transporte", UiColor.Parse("#4E8F3A")),
        ("Lucía Gómez Sáez", "Cerámicas de Manises · Construcción", UiColor.Parse("#7A52B3")),
        ("Tomás Ibáñez Rey", "Vinos de la Ribera · Bebidas", UiColor.Parse("#8C2F2F")),
    ];

    public static UiNode Build(UiNode parent)
    {
        var screen = parent.AddChild("ScreenGaleria");
        screen.Stretch();
        // The page fill covers the whole screen but lets input through.
        screen.AddComponent(new Panel { Fill = Page, BlocksInput = false });

        BuildScroll(screen);
        BuildTopBar(screen);
        BuildBottomBar(screen);
        return screen;
    }

    private static void BuildTopBar(UiNode screen)
    {
        var bar = screen.AddChild("TopBar");
        PinTop(bar, TopBarHeight);
        bar.AddComponent(new Panel { Fill = Brand, Shadow = 8 });

        var back = bar.AddChild("Back");
        // Centred 56 from the left edge and 96 wide, the button spans 8 to 104; in the 112 high
        // bar that leaves the same 8 above and below.
        Place(back, new Vector2(0, 0.5f), new Vector2(56, 0), new Vector2(96, 96));
        back.AddComponent<Button>();
        back.AddComponent(new Label { Text = "←", Color = UiColor.White, FontSize = 44, Alignment = TextAlign.Center, Wrap = false });

        var title = bar.AddChild("Title");
        Place(title, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(480, 60));
        title.AddComponent(new Label { Text = "Galería", Color = UiColor.White, FontSize = 34, Bold = true, Alignment = TextAlign.Center, Wrap = false });
    }

    private static void BuildScroll(UiNode screen)
    {
        var scroll = screen.AddChild("scroll");
        // With margins of 112 and 120 the view is 232 shorter than the screen and its centre moves
        // up by (120 - 112) / 2 = 4.
        Inset(scroll, 0, TopBarHeight, 0, BottomBarHeight);
        var view = scroll.AddComponent<ScrollView>();

        var viewport = scroll.AddChild("Viewport");
        viewport.Stretch();
        var content = viewport.AddChild("Content");
        // Anchors and pivot on the viewport's top edge make the content grow downwards as its
        // height changes, so the first section stays at the top.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        // Zero width means exactly the viewport's width, as the anchors span it. The height is
        // only a start: the layout and the fitter added below are there to work it out from the
        // children.
        content.Size = new Vector2(0, 0);
        content.AddComponent(new VerticalLayout { Spacing = 20, Padding = new Padding(24, 24, 28, 28) });
        content.AddComponent<SizeFitter>();
        view.Viewport = viewport;
        view.Content = content;

        // Sections and cards stack in the order they are added, so each heading must come just
        // before its content.
        Section(content, "Formulario");
        BuildForm(content);
        Section(content, "Participantes");
        for (int i = 0; i < People.Length; i++) BuildRow(content, i);
    }

    private static void Section(UiNode content, string text)
    {
        // The node name keeps the text as passed, "SeccionFormulario", while the label shows it in
        // capitals.
        var n = content.AddChild("Seccion" + text);
        n.AddComponent(new LayoutElement { PreferredHeight = 44 });
        n.AddComponent(new Label { Text = text.ToUpperInvariant(), Color = Muted, FontSize = 24, Bold = true, Alignment = TextAlign.BottomLeft, Wrap = false });
    }

    private static void BuildForm(UiNode content)
    {
        // The children are placed by hand, so the height must be kept in step with them: the
        // fields run 24-108 and 128-212, the toggle 236-300 and the button 316-400, leaving 20
        // below.
        var card = Card(content, "Formulario", 420);

        var input = card.AddChild("buscar");
        PinTop(input, 84, inset: 24, top: 24);
        input.AddComponent(new Panel { Fill = UiColor.White, CornerRadius = 16, BorderWidth = 2, BorderColor = Line });
        input.AddComponent(new TextInput { Placeholder = "Buscar participantes…", FontSize = 30 });

        var dropdown = card.AddChild("sector");
        PinTop(dropdown, 84, inset: 24, top: 128);
        dropdown.AddComponent(new Panel { Fill = UiColor.White, CornerRadius = 16, BorderWidth = 2, BorderColor = Line });
        var choice = dropdown.AddComponent<Dropdown>();
        choice.AddOptions(["Todos los sectores", "Alimentación", "Energía", "Moda", "Transporte"]);
        var arrow = dropdown.AddChild("flecha");
        // The centre lies 44 in from the right edge, so the 48 wide arrow ends 20 short of it.
        Place(arrow, new Vector2(1, 0.5f), new Vector2(-44, 0), new Vector2(48, 48));
        arrow.AddComponent(new Label { Text = "▼", Color = Muted, FontSize = 24, Alignment = TextAlign.Center, Wrap = false });

        var toggle = card.AddChild("favoritos");
        PinTop(toggle, 64, inset: 24, top: 236);
        var t = toggle.AddComponent(new Toggle());
        var box = toggle.AddChild("caja");
        // The box takes the first 48 pixels of the row; the caption's left margin of 68 then
        // leaves a gap of 20.
        Place(box, new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(48, 48));
        box.AddComponent(new Panel { Fill = UiColor.White, CornerRadius = 10, BorderWidth = 3, BorderColor = Brand, BlocksInput = false });
        var check = box.AddChild("check");
        check.Stretch();
        check.AddComponent(new Panel { Fill = Brand, CornerRadius = 10, BlocksInput = false });
        check.AddComponent(new Label { Text = "✓", Color = UiColor.White, FontSize = 32, Bold = true, Alignment = TextAlign.Center, Wrap = false });
        // The check mark is attached before the toggle is switched on, so the toggle already has
        // its graphic when its state changes.
        t.Graphic = check;
        t.IsOn = true;
        var caption = toggle.AddChild("texto");
        Inset(caption, 68, 0, 0, 0);
        caption.AddComponent(new Label { Text = "Solo favoritos", Color = Ink, FontSize = 30, Wrap = false });

        var save = card.AddChild("guardar");
        PinTop(save, 84, inset: 24, top: 316);
        // Half of the 84 height as radius gives the button fully round ends.
        save.AddComponent(new Panel { Fill = Brand, CornerRadius = 42 });
        save.AddComponent<Button>();
        save.AddComponent(new Label { Text = "Guardar", Color = UiColor.White, FontSize = 30, Bold = true, Alignment = TextAlign.Center, Wrap = false });
    }

    private static void BuildRow(UiNode content, int i)
    {
        var (name, company, tone) = People[i];
        // Index 0 becomes "Perfil_1001". The index must lie within People, which BuildScroll's
        // loop sees to.
        var row = Card(content, "Perfil_" + (1001 + i), 148);
        row.Tag = "GaleriaFilas";
        row.AddComponent<Button>();

        var avatar = row.AddChild("avatar");
        // The x offset is a 24 margin plus half the picture's width, so the avatar spans 24 to 124
        // and the texts, starting at 148, keep another 24 clear.
        Place(avatar, new Vector2(0, 0.5f), new Vector2(24 + 50, 0), new Vector2(100, 100));
        avatar.AddComponent(new Picture { Bitmap = Avatar(tone), CornerRadius = 50 });

        var title = row.AddChild("nombre");
        // Top and bottom margins cut two lines of 44 from the 148 high card: the name at 30-74
        // and, with margins 78 and 26, the company at 78-122. A new card height needs new bottom
        // margins.
        Inset(title, 148, 30, 56, 74);
        title.AddComponent(new Label { Text = name, Color = Ink, FontSize = 30, Bold = true, Wrap = false });

        var sub = row.AddChild("empresa");
        Inset(sub, 148, 78, 56, 26);
        sub.AddComponent(new Label { Text = company, Color = Muted, FontSize = 24, Wrap = false });

        var star = row.AddChild("favorito");
        Place(star, new Vector2(1, 0.5f), new Vector2(-48, 0), new Vector2(64, 64));
        // Rows with an even index show a filled gold star and the others a hollow grey one, so
        // both looks appear.
        star.AddComponent(new Label { Text = i % 2 == 0 ? "★" : "☆", Color = i % 2 == 0 ? UiColor.Parse("#E0A100") : Muted, FontSize = 36, Alignment = TextAlign.Center, Wrap = false });
    }

    private static void BuildBottomBar(UiNode screen)
    {
        var bar = screen.AddChild("BottomBar");
        // The mirror of PinTop: anchors and pivot sit on the bottom edge, so the bar rises 120
        // from it.
        bar.AnchorMin = Vector2.Zero;
        bar.AnchorMax = new Vector2(1, 0);
        bar.Pivot = new Vector2(0.5f, 0);
        bar.Size = new Vector2(0, BottomBarHeight);
        bar.AnchoredPosition = Vector2.Zero;
        bar.AddComponent(new Panel { Fill = UiColor.White, Shadow = 10 });
        bar.AddComponent(new HorizontalLayout { ControlChildWidth = true });
        var group = bar.AddComponent<ToggleGroup>();

        (string Name, string Glyph, string Text)[] tabs = [("Inicio", "⌂", "Inicio"), ("Favoritos", "★", "Favoritos"), ("Perfil", "☺", "Perfil")];
        for (int i = 0; i < tabs.Length; i++)
        {
            var tab = bar.AddChild(tabs[i].Name);
            var toggle = tab.AddComponent(new Toggle());
            var on = tab.AddChild("activo");
            // The marker of the active tab is a strip 6 high on the tab's top edge, 36 short of it
            // on either side.
            PinTop(on, 6, inset: 36, top: 0);
            on.AddComponent(new Panel { Fill = Brand, CornerRadius = 3, BlocksInput = false });
            toggle.Graphic = on;

            var glyph = tab.AddChild("icono");
            // In the 120 high bar the glyph takes 14-72 and the caption 72-108, so they meet
            // without overlapping.
            Inset(glyph, 0, 14, 0, 48);
            glyph.AddComponent(new Label { Text = tabs[i].Glyph, Color = i == 0 ? Brand : Muted, FontSize = 44, Alignment = TextAlign.Center, Wrap = false });
            var text = tab.AddChild("texto");
            Inset(text, 0, 72, 0, 12);
            text.AddComponent(new Label { Text = tabs[i].Text, Color = i == 0 ? Brand : Muted, FontSize = 24, Alignment = TextAlign.Center, Wrap = false });

            // The toggle joins its group before its state is set, so the group is known when the
            // first tab, the only one given true, is switched on.
            toggle.Group = group;
            toggle.IsOn = i == 0;
        }
    }

    private static UiNode Card(UiNode content, string name, float height)
    {
        var card = content.AddChild(name);
        // A card states only its height; its width and position are left to the content's vertical
        // layout.
        card.AddComponent(new LayoutElement { PreferredHeight = height });
        card.AddComponent(new Panel { Fill = UiColor.White, CornerRadius = 24, Shadow = 12 });
        return card;
    }

    /// <summary>A soft two-tone disc background, as a generated avatar picture.</summary>
    private static Bitmap Avatar(UiColor tone)
    {
        const int size = 128;
        // Four bytes a pixel in the order red, green, blue, alpha, row after row.
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            // Runs along the diagonal from 0 in the first pixel to 254 / 256, just under 1, in the
            // last.
            float t = (x + y) / (2f * size);
            // The head is a disc of radius 24 around (64, 50). The body's disc of radius 52 is
            // centred on the lower edge, so only its upper half falls inside the picture, as
            // shoulders. They start at y 76, just below the head's end at 74.
            float head = Vector2.Distance(new Vector2(x, y), new Vector2(64, 50)) < 24 ? 1 : 0;
            float body = Vector2.Distance(new Vector2(x, y), new Vector2(64, 128)) < 52 ? 1 : 0;
            float light = MathF.Max(head, body) * 0.55f;
            int i = (y * size + x) * 4;
            // The tone is scaled from 1.15 down to about 0.85 along the diagonal, then the figure
            // moves it 55 % of the way from the plain tone to white. Nothing clamps the sum, so
            // tones must leave headroom: the highest channel in People, C8 or 200, reaches 230 in
            // the first pixel and about 241 in the head.
            px[i] = (byte)(tone.R * (1.15f - 0.3f * t) + (255 - tone.R) * light);
            px[i + 1] = (byte)(tone.G * (1.15f - 0.3f * t) + (255 - tone.G) * light);
            px[i + 2] = (byte)(tone.B * (1.15f - 0.3f * t) + (255 - tone.B) * light);
            // The bitmap is an opaque square; the round outline comes from the Picture's corner
            // radius of 50 on a 100 pixel node.
            px[i + 3] = 255;
        }
        return new Bitmap(size, size, px);
    }

    // ---- placement helpers (anchored positions grow upwards) ----

    /// <summary>Fills the parent less the given margins.</summary>
    private static void Inset(UiNode n, float left, float top, float right, float bottom)
    {
        n.AnchorMin = Vector2.Zero;
        n.AnchorMax = Vector2.One;
        n.Pivot = new Vector2(0.5f);
        // With the anchors on the parent's corners, Size is the difference from the parent's size,
        // hence negative for margins.
        n.Size = new Vector2(-(left + right), -(top + bottom));
        // Unequal margins shift the centre by half their difference: a left margin of 68 alone
        // moves it 34 to the right. For y the bottom margin counts as positive, because up is
        // positive.
        n.AnchoredPosition = new Vector2((left - right) / 2, (bottom - top) / 2);
    }

    /// <summary>A strip across the parent's top, <paramref name="top"/> pixels down, inset on both sides.</summary>
    private static void PinTop(UiNode n, float height, float inset = 0, float top = 0)
    {
        n.AnchorMin = new Vector2(0, 1);
        n.AnchorMax = new Vector2(1, 1);
        n.Pivot = new Vector2(0.5f, 1);
        // The width is relative to the parent and the height absolute, as the anchors span only
        // the x axis: an inset of 24 gives the parent's width less 48.
        n.Size = new Vector2(-2 * inset, height);
        n.AnchoredPosition = new Vector2(0, -top);
    }

    /// <summary>A fixed-size node whose centre sits at <paramref name="offset"/> from the anchor point.</summary>
    private static void Place(UiNode n, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        // Both anchors on one point make Size absolute, so the node keeps its size whatever the
        // parent's.
        n.AnchorMin = n.AnchorMax = anchor;
        n.Pivot = new Vector2(0.5f);
        n.Size = size;
        n.AnchoredPosition = offset;
    }
}
