namespace Ronda.Server.Pictures;

/// <summary>
/// Where the stands of the hall are, in plan units: shared by the plan pictures and the exhibitors'
/// coordinates. A plan unit is one pixel of the plan picture as stored under its own name; the
/// sharper copies for zooming hold more pixels per unit (<see cref="PictureDensity"/>).
/// </summary>
public sealed class FloorLayout
{
    public sealed record Stand(int Index, string Code, int X, int Y, int W, int H)
    {
        public int CenterX => X + W / 2;
        public int CenterY => Y + H / 2;

        /// <summary>Where a stand's pin goes: its top-right corner, clear of its code and name.</summary>
        public int PinX => X + W - 22;

        public int PinY => Y + 24;
    }

    public int Width => 1600;
    public int Height => 1000;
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
                stands.Add(new Stand(stands.Count, $"{rowNames[r]}{col + 1}", x, y, w, h));
            }
        Stands = stands;
    }
}
