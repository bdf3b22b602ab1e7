namespace Ronda.Server.Pictures;

/// <summary>
/// Where the stands of the hall are: shared by the plan picture and the exhibitors' coordinates.
/// The client shows the plan at the picture's own size with its pins in picture pixels, so the scale is
/// also how large the plan opens: 1 opens a stand about a third of the screen wide.
/// </summary>
public sealed class FloorLayout
{
    /// <summary>Picture pixels per unit of the hall's base grid (a 1600 x 1000 hall).</summary>
    public const int Scale = 1;

    public sealed record Stand(int Index, string Code, int X, int Y, int W, int H)
    {
        public int CenterX => X + W / 2;
        public int CenterY => Y + H / 2;

        /// <summary>Where a stand's pin goes: its top-right corner, clear of its code and name.</summary>
        public int PinX => X + W - 22 * Scale;

        public int PinY => Y + 24 * Scale;
    }

    public int Width { get; } = 1600 * Scale;
    public int Height { get; } = 1000 * Scale;
    public IReadOnlyList<Stand> Stands { get; }

    public FloorLayout()
    {
        var stands = new List<Stand>();
        const int cols = 8, rows = 4, w = 150, h = 130;
        var rowNames = "ABCD";
        for (var r = 0; r < rows; r++)
            for (var col = 0; col < cols; col++)
            {
                var x = 70 + col * (w + 30) + (col >= cols / 2 ? 40 : 0);
                var y = 130 + r * (h + 60);
                stands.Add(new Stand(stands.Count, $"{rowNames[r]}{col + 1}", x * Scale, y * Scale, w * Scale, h * Scale));
            }
        Stands = stands;
    }
}
