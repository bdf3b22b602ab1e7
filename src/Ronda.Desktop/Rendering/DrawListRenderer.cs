/*
 * Draws a list of canvas commands with raylib in list order, so later commands cover earlier ones.
 * Render sets the outer clip, shows the texts to the fonts, then gives each command to Execute,
 * which either moves the clip stack or scales the command to window pixels and passes it to Box,
 * Picture or Text. The clip stack mirrors the one hardware scissor, so a change to the stack has
 * to reach the scissor before the next drawing.
 */
using System.Numerics;
using Raylib_cs;
using Ronda.Desktop.Text;
using Ronda.Platform.Ui;

namespace Ronda.Desktop.Rendering;

/// <summary>Executes a frame's <see cref="DrawList"/> with raylib, in window pixels.</summary>
public sealed class DrawListRenderer(FontSet fonts, TextureCache textures, ShapeShader shapes)
{
    private static readonly Color ShadowColor = new(0, 0, 0, 46);
    private static readonly Color WaitingColor = new(214, 218, 212, 255);

    private readonly ClipStack _clips = new();
    /// <summary>
    /// True when the layout leaves part of the window uncovered; the scissor then stays on even
    /// with no clip pushed.
    /// </summary>
    private bool _framed;

    /// <summary>Commands drawn in the last frame (the others lay outside every clip).</summary>
    public int Drawn { get; private set; }

    public void Render(DrawList list, CanvasTransform transform, int windowWidth, int windowHeight)
    {
        // Nothing of the layout spills into the margins (a screen sliding in, a shadow at its edge).
        var window = new PixelRect(0, 0, windowWidth, windowHeight);
        var frame = PixelRect.Covering(transform.Layout).Intersect(window);
        _clips.Reset(frame);
        _framed = frame != window;
        if (_framed) Scissor(frame);
        Drawn = 0;
        var commands = list.Commands;
        // A separate pass, so the fonts get the visible texts before the first one is drawn, at
        // the same pixel size Text computes later.
        for (int i = 0; i < commands.Count; i++)
            if (commands[i] is { Kind: DrawKind.Text, Text.Length: > 0, Color.A: > 0 } c)
                fonts.Get(c.Bold).Expect(c.Text, FontTextMeasurer.PixelSize(c.FontSize, transform.Scale));
        for (int i = 0; i < commands.Count; i++)
            Execute(commands[i], transform);
        if (_clips.IsClipping || _framed) Raylib.EndScissorMode(); // an unbalanced push must not clip the next frame
        // Comes after the last texture request: it resets the upload budget and may free textures
        // that went undrawn.
        textures.EndFrame();
    }

    private void Execute(in DrawCommand c, CanvasTransform t)
    {
        switch (c.Kind)
        {
            case DrawKind.ClipPush:
                Scissor(_clips.Push(t.ToWindow(c.Rect)));
                return;
            case DrawKind.ClipPop:
                _clips.Pop();
                // The scissor goes back to the enclosing clip, and is switched off only when no
                // clip is left and the layout fills the window.
                if (_clips.IsClipping || _framed) Scissor(_clips.Current);
                else Raylib.EndScissorMode();
                return;
        }

        var r = t.ToWindow(c.Rect);
        float shadow = c.Shadow * t.Scale;
        // The shadow is shifted down by 0.35 of its size, so more room is kept below: a shadow of
        // 10 ends 13.5 under the box, and this allows 20.
        var reach = shadow > 0 ? new RectF(r.X - shadow, r.Y - shadow, r.W + 2 * shadow, r.H + 3 * shadow) : r;
        if (c.Rotation != 0)
        {
            // A square as wide as the diagonal, about the same centre, holds the rectangle at any
            // angle: 30 x 40 gives 50 x 50.
            float d = MathF.Sqrt(r.W * r.W + r.H * r.H);
            reach = new RectF(r.X + r.W / 2 - d / 2, r.Y + r.H / 2 - d / 2, d, d);
        }
        // Text passes through because it tests its own line box, built from the font size.
        if (!_clips.Current.Intersects(reach) && c.Kind != DrawKind.Text) return;
        Drawn++;
        switch (c.Kind)
        {
            case DrawKind.Rect:
            case DrawKind.RoundedRect:
                Box(r, c.Radius * t.Scale, shadow, c.BorderWidth * t.Scale, Convert(c.Color), Convert(c.BorderColor));
                break;
            case DrawKind.Picture:
                Picture(c, r, c.Radius * t.Scale);
                break;
            case DrawKind.Text:
                Text(c, t);
                break;
        }
    }

    private void Box(RectF r, float radius, float shadow, float border, Color fill, Color borderColor)
    {
        var rect = new Rectangle(r.X, r.Y, r.W, r.H);
        if (shadow > 0 && fill.A > 0) Shadow(rect, radius, shadow);
        // Square corners without a visible border need no smoothed edge, so the box is drawn on
        // whole pixels.
        bool plain = radius <= 0 && (border <= 0 || borderColor.A == 0);
        if (plain)
        {
            if (fill.A > 0) Raylib.DrawRectangleRec(Snap(r), fill);
        }
        else if (shapes.Available)
        {
            shapes.Fill(rect, radius, fill, border, borderColor);
        }
        else
        {
            float roundness = Roundness(rect, radius);
            if (fill.A > 0) Raylib.DrawRectangleRounded(rect, roundness, 8, fill);
            if (border > 0 && borderColor.A > 0) Raylib.DrawRectangleRoundedLinesEx(rect, roundness, 8, border, borderColor);
        }
    }

    private void Shadow(Rectangle rect, float radius, float size)
    {
        // Light falls from above: the shadow sits a little lower than the card.
        var below = rect with { Y = rect.Y + size * 0.35f };
        if (shapes.Available)
        {
            shapes.Shadow(below, radius, size, ShadowColor);
            return;
        }
        // Three faint layers, widest first, stand in for the blur; where all overlap, their alpha
        // of 16 adds up to about 45, close to ShadowColor's 46.
        for (int i = 3; i >= 1; i--)
        {
            float grow = size * i / 3f;
            var layer = new Rectangle(below.X - grow / 2, below.Y - grow / 2, below.Width + grow, below.Height + grow);
            Raylib.DrawRectangleRounded(layer, Roundness(layer, radius + grow / 2), 8, ShadowColor with { A = 16 });
        }
    }

    private void Picture(in DrawCommand c, RectF r, float radius)
    {
        if (c.Picture is null) return;
        // The more shrunken axis decides on mipmaps: a 200 x 100 picture drawn at 100 x 100 counts
        // as 0.5.
        var texture = textures.Get(c.Picture, Math.Min(r.W / c.Picture.Width, r.H / c.Picture.Height));
        var tint = Convert(c.Color);
        if (texture.Id == 0)
        {
            // Waiting for a later frame's upload: a soft shape of the picture's outline, for a frame or two.
            if (textures.IsWaiting(c.Picture) && c.Rotation == 0 && tint.A > 0)
                Box(r, radius, 0, 0, WaitingColor with { A = (byte)(WaitingColor.A * tint.A / 255) }, default);
            return;
        }
        var dest = new Rectangle(r.X, r.Y, r.W, r.H);
        float clockwise = -c.Rotation; // the tree turns counter-clockwise, the screen's y points down
        // Without the shader the picture keeps square corners.
        if (radius > 0 && shapes.Available)
        {
            shapes.Picture(texture, dest, radius, tint, clockwise);
            return;
        }
        // raylib places and turns a texture about the origin given, so the destination moves by
        // the same half size to stay in place.
        var half = new Vector2(r.W / 2, r.H / 2);
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height),
            dest with { X = r.X + half.X, Y = r.Y + half.Y }, half, clockwise, tint);
    }

    private void Text(in DrawCommand c, CanvasTransform t)
    {
        if (string.IsNullOrEmpty(c.Text) || c.Color.A == 0) return;
        float px = FontTextMeasurer.PixelSize(c.FontSize, t.Scale);
        // The glyph box (ascender to descender) is centred in the line the layout measured.
        float lineHeight = c.Rect.H > 0 ? c.Rect.H : FontTextMeasurer.LineHeightOf(c.FontSize);
        var at = t.ToWindow(new Vector2(c.Rect.X, c.Rect.Y + (lineHeight - c.FontSize) / 2));
        // The extra px of width leaves slack for glyphs that run past the measured rectangle.
        var line = new RectF(at.X, at.Y, c.Rect.W * t.Scale + px, px);
        if (!_clips.Current.Intersects(line)) return;
        fonts.Get(c.Bold).Draw(c.Text, at, px, c.FontSize * t.Scale, Convert(c.Color));
    }

    private static void Scissor(PixelRect r) => Raylib.BeginScissorMode(r.X, r.Y, r.W, r.H);

    private static Rectangle Snap(RectF r)
    {
        // Rounds edges, not sizes, so neighbours sharing an edge leave no gap: 10.4 to 20.6
        // becomes 10 to 21, and the next box starts at 21.
        float x0 = MathF.Round(r.X), y0 = MathF.Round(r.Y);
        return new Rectangle(x0, y0, MathF.Round(r.Right) - x0, MathF.Round(r.Bottom) - y0);
    }

    /// <summary>
    /// raylib wants the radius as a fraction of half the smaller side: 10 on a 100 x 40 box gives
    /// 0.5. The floor of 1 avoids dividing by zero.
    /// </summary>
    private static float Roundness(Rectangle r, float radius) =>
        Math.Clamp(radius * 2 / MathF.Max(1, MathF.Min(r.Width, r.Height)), 0, 1);

    public static Color Convert(UiColor c) => new(c.R, c.G, c.B, c.A);
}
