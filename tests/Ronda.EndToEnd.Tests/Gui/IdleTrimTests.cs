using Ronda.Desktop.Window;

namespace Ronda.EndToEnd.Tests.Gui;

/// <summary>The desktop's memory trim on a manual clock: once per settled busy stretch, never while drawing.</summary>
public class IdleTrimTests
{
    private int _trims;
    private double _now;

    private void Frames(IdleTrim trim, double seconds, bool drawn)
    {
        for (double end = _now + seconds; _now < end; _now += 1 / 60.0) trim.Frame(_now, drawn);
    }

    [Fact]
    public void A_settled_app_trims_once_and_again_only_after_drawing_and_ten_seconds()
    {
        var trim = new IdleTrim(() => _trims++);
        Frames(trim, 5, drawn: true); // start-up: drawing all the time
        Assert.Equal(0, _trims);
        Frames(trim, 1.9, drawn: false);
        Assert.Equal(0, _trims);
        Frames(trim, 0.2, drawn: false);
        Assert.Equal(1, _trims); // two seconds after the last redraw

        Frames(trim, 1, drawn: true);
        Frames(trim, 3, drawn: false);
        Assert.Equal(1, _trims); // busy again, but the last trim was less than ten seconds ago
        Frames(trim, 10, drawn: false);
        Assert.Equal(2, _trims);
        Frames(trim, 60, drawn: false);
        Assert.Equal(2, _trims); // a minute of idling costs nothing more
    }
}
