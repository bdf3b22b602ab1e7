using System.Numerics;
using Ronda.Platform.Hosting;

namespace Ronda.Desktop.Window;

/// <summary>
/// Turns what each input poll saw of the mouse into the host's pointer events, in order. Presses,
/// releases and wheel notches are queued as they come; moves are folded into one per frame, plus one
/// just before each press, release or notch so that the tree sees the pointer get there first.
/// </summary>
public sealed class PointerEdges
{
    private Vector2? _sent;

    /// <summary>Where the pointer was last seen, in canvas pixels.</summary>
    public Vector2? Position { get; private set; }

    /// <summary>A left-button press or release where it happened.</summary>
    public void Button(AppHost host, bool down, Vector2 at)
    {
        Position = at;
        SendMove(host); // a drag ends where the button came up, not where the last poll saw it
        if (down) host.PointerDown(at);
        else host.PointerUp(at);
    }

    /// <summary>
    /// The pointer's position at the end of a poll, with the wheel notches rolled during it; they act
    /// at <paramref name="wheelAt"/> where that differs (the pointer over a margin beside the layout).
    /// </summary>
    public void Poll(AppHost host, Vector2 at, float wheel, Vector2? wheelAt = null)
    {
        Position = at;
        if (wheel == 0) return;
        SendMove(host);
        host.Wheel(wheel, wheelAt ?? at);
    }

    /// <summary>The pointer moved since the last move sent.</summary>
    public bool Moved => Position is { } at && _sent != at;

    /// <summary>Sends the pointer's latest position before the frame runs, if it moved.</summary>
    public void Flush(AppHost host) => SendMove(host);

    private void SendMove(AppHost host)
    {
        if (Position is not { } at || _sent == at) return;
        host.PointerMove(at);
        _sent = at;
    }
}
