/*
 * Draws and measures short texts on a canvas from a built-in table of dot patterns, each dot
 * becoming a square of scale by scale pixels. The table is built once, when the type is
 * initialised, and is then read by Draw, which separates each character into a base letter and an
 * accent and paints the two in turn. Measure, LineHeight, Wrap and DrawCentered work from
 * character counts and the cell size alone, so they agree with Draw only while every character
 * advances by the same width. Wrap returns lines without drawing them; the caller places each one.
 */
namespace Ronda.Server.Pictures;

/// <summary>
/// A tiny 5×7 capitals font, enough for initials, slide titles and plan labels. Lower-case text
/// is drawn in capitals; Spanish and Portuguese accents are drawn as marks above the letter.
/// </summary>
public static class BitmapFont
{
    /// <summary>
    /// Both sizes must match the patterns in Build: Draw indexes seven rows of five columns without
    /// checking lengths, so a shorter row would throw.
    /// </summary>
    public const int GlyphWidth = 5;
    public const int GlyphHeight = 7;

    /// <summary>Rows reserved above the glyph for accent marks.</summary>
    public const int AccentRows = 2;

    private static readonly Dictionary<char, string[]> Glyphs = Build();

    /// <summary>Width in pixels of a text drawn at this scale.</summary>
    public static int Measure(string text, int scale) => text.Length == 0 ? 0 : (text.Length * (GlyphWidth + 1) - 1) * scale;

    /// <summary>
    /// Two accent rows, seven glyph rows and three blank rows make 12, so lines at scale 2 are 24
    /// pixels apart.
    /// </summary>
    public static int LineHeight(int scale) => (GlyphHeight + AccentRows + 3) * scale;

    /// <summary>Draws the text with its top-left corner (accent rows included) at (x, y).</summary>
    public static void Draw(Canvas canvas, string text, int x, int y, int scale, Canvas.Rgba color)
    {
        foreach (var raw in text)
        {
            // Capitalising comes first because Split and the table list capitals: 'ñ' becomes 'Ñ',
            // then 'N' with a tilde.
            var (letter, accent) = Split(char.ToUpperInvariant(raw));
            // A character without a pattern paints nothing but still takes its cell, which keeps
            // the drawn width equal to Measure.
            if (Glyphs.TryGetValue(letter, out var rows))
            {
                for (var gy = 0; gy < GlyphHeight; gy++)
                    for (var gx = 0; gx < GlyphWidth; gx++)
                        if (rows[gy][gx] == '#')
                            canvas.FillRect(x + gx * scale, y + (gy + AccentRows) * scale, scale, scale, color);
            }
            DrawAccent(canvas, accent, x, y, scale, color);
            // One blank column follows each glyph. Measure leaves out the last one: "AB" at scale
            // 2 is (2 * 6 - 1) * 2 = 22 pixels.
            x += (GlyphWidth + 1) * scale;
        }
    }

    public static void DrawCentered(Canvas canvas, string text, int centerX, int y, int scale, Canvas.Rgba color) =>
        Draw(canvas, text, centerX - Measure(text, scale) / 2, y, scale, color);

    /// <summary>Breaks text into lines no wider than maxWidth at this scale.</summary>
    public static List<string> Wrap(string text, int scale, int maxWidth)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            // The first word of a line is accepted whatever its width, so a word wider than
            // maxWidth stays whole and overflows. At scale 1 and width 20, "AB CD" measures 29 and
            // breaks into two lines of 11.
            if (Measure(candidate, scale) <= maxWidth || line.Length == 0) line = candidate;
            else { lines.Add(line); line = word; }
        }
        // The last line is still pending when the words run out. Empty or blank text leaves
        // nothing pending and gives an empty list.
        if (line.Length > 0) lines.Add(line);
        return lines;
    }

    private enum Accent { None, Acute, Tilde, Dots, Circumflex, Grave }

    /// <summary>
    /// Expects a capital. An accented letter with no arm here keeps its accent, finds no pattern
    /// and leaves a blank cell; 'Ç' is drawn as a plain C.
    /// </summary>
    private static (char, Accent) Split(char c) => c switch
    {
        'Á' => ('A', Accent.Acute), 'É' => ('E', Accent.Acute), 'Í' => ('I', Accent.Acute), 'Ó' => ('O', Accent.Acute), 'Ú' => ('U', Accent.Acute),
        'À' => ('A', Accent.Grave), 'Â' => ('A', Accent.Circumflex), 'Ê' => ('E', Accent.Circumflex), 'Ô' => ('O', Accent.Circumflex),
        'Ã' => ('A', Accent.Tilde), 'Õ' => ('O', Accent.Tilde), 'Ñ' => ('N', Accent.Tilde), 'Ü' => ('U', Accent.Dots), 'Ç' => ('C', Accent.None),
        _ => (c, Accent.None),
    };

    private static void DrawAccent(Canvas canvas, Accent accent, int x, int y, int s, Canvas.Rgba color)
    {
        // Takes grid cells, not pixels: columns 0 to 4 and rows 0 to 1, the two rows Draw leaves
        // free above the letter.
        void Dot(int gx, int gy) => canvas.FillRect(x + gx * s, y + gy * s, s, s, color);
        switch (accent)
        {
            case Accent.Acute: Dot(3, 0); Dot(2, 1); break;
            case Accent.Grave: Dot(1, 0); Dot(2, 1); break;
            case Accent.Circumflex: Dot(2, 0); Dot(1, 1); Dot(3, 1); break;
            // Columns 1, 2 and 4 above columns 0 and 3 make the wave.
            case Accent.Tilde: Dot(1, 0); Dot(2, 0); Dot(0, 1); Dot(3, 1); Dot(4, 0); break;
            case Accent.Dots: Dot(1, 1); Dot(3, 1); break;
        }
    }

    private static Dictionary<char, string[]> Build()
    {
        // Each glyph: seven rows of five columns, '#' for ink.
        const string source = """
            A .###. #...# #...# ##### #...# #...# #...#
            B ####. #...# #...# ####. #...# #...# ####.
            C .###. #...# #.... #.... #.... #...# .###.
            D ####. #...# #...# #...# #...# #...# ####.
            E ##### #.... #.... ####. #.... #.... #####
            F ##### #.... #.... ####. #.... #.... #....
            G .###. #...# #.... #.### #...# #...# .####
            H #...# #...# #...# ##### #...# #...# #...#
            I .###. ..#.. ..#.. ..#.. ..#.. ..#.. .###.
            J ..### ...#. ...#. ...#. ...#. #..#. .##..
            K #...# #..#. #.#.. ##... #.#.. #..#. #...#
            L #.... #.... #.... #.... #.... #.... #####
            M #...# ##.## #.#.# #.#.# #...# #...# #...#
            N #...# ##..# #.#.# #..## #...# #...# #...#
            O .###. #...# #...# #...# #...# #...# .###.
            P ####. #...# #...# ####. #.... #.... #....
            Q .###. #...# #...# #...# #.#.# #..#. .##.#
            R ####. #...# #...# ####. #.#.. #..#. #...#
            S .#### #.... #.... .###. ....# ....# ####.
            T ##### ..#.. ..#.. ..#.. ..#.. ..#.. ..#..
            U #...# #...# #...# #...# #...# #...# .###.
            V #...# #...# #...# #...# #...# .#.#. ..#..
            W #...# #...# #...# #.#.# #.#.# #.#.# .#.#.
            X #...# #...# .#.#. ..#.. .#.#. #...# #...#
            Y #...# #...# .#.#. ..#.. ..#.. ..#.. ..#..
            Z ##### ....# ...#. ..#.. .#... #.... #####
            0 .###. #...# #..## #.#.# ##..# #...# .###.
            1 ..#.. .##.. ..#.. ..#.. ..#.. ..#.. .###.
            2 .###. #...# ....# ...#. ..#.. .#... #####
            3 ####. ....# ....# .###. ....# ....# ####.
            4 ...#. ..##. .#.#. #..#. ##### ...#. ...#.
            5 ##### #.... ####. ....# ....# #...# .###.
            6 .###. #.... #.... ####. #...# #...# .###.
            7 ##### ....# ...#. ..#.. .#... .#... .#...
            8 .###. #...# #...# .###. #...# #...# .###.
            9 .###. #...# #...# .#### ....# ....# .###.
            . ..... ..... ..... ..... ..... .##.. .##..
            , ..... ..... ..... ..... .##.. ..#.. .#...
            : ..... .##.. .##.. ..... .##.. .##.. .....
            ; ..... .##.. .##.. ..... .##.. ..#.. .#...
            ! ..#.. ..#.. ..#.. ..#.. ..#.. ..... ..#..
            ¡ ..#.. ..... ..#.. ..#.. ..#.. ..#.. ..#..
            ? .###. #...# ....# ..##. ..#.. ..... ..#..
            ¿ ..#.. ..... ..#.. .##.. #.... #...# .###.
            - ..... ..... ..... .###. ..... ..... .....
            + ..... ..#.. ..#.. ##### ..#.. ..#.. .....
            / ....# ....# ...#. ..#.. .#... #.... #....
            ( ...#. ..#.. .#... .#... .#... ..#.. ...#.
            ) .#... ..#.. ...#. ...#. ...#. ..#.. .#...
            ' ..#.. ..#.. ..... ..... ..... ..... .....
            " .#.#. .#.#. ..... ..... ..... ..... .....
            > .#... ..#.. ...#. ....# ...#. ..#.. .#...
            < ...#. ..#.. .#... #.... .#... ..#.. ...#.
            # .#.#. ##### .#.#. .#.#. ##### .#.#. .....
            % ##..# ##.#. ...#. ..#.. .#... .#.## #..##
            & .##.. #..#. .##.. .#... #.#.# #..#. .##.#
            @ .###. #...# #.### #.#.# #.### #.... .###.
            * ..... #.#.# .###. ##### .###. #.#.# .....
            = ..... ..... ##### ..... ##### ..... .....
            _ ..... ..... ..... ..... ..... ..... #####
            """;
        // The space is entered by hand because the table's lines are split at spaces and could not
        // name it as a key.
        var map = new Dictionary<char, string[]> { [' '] = [".....", ".....", ".....", ".....", ".....", ".....", "....."] };
        // Trimming also removes the '\r' left on each line when the source is saved with CRLF
        // endings.
        foreach (var line in source.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // The first field is the character and the rest are its rows, top to bottom. Position
            // decides, so '#' can be a key as well as ink. A repeated character replaces the
            // earlier pattern without an error.
            map[parts[0][0]] = parts[1..];
        }
        // Must follow the loop, since 'C' has no entry before it; both keys share one array.
        map['Ç'] = map['C'];
        return map;
    }
}
