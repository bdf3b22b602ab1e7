using System.Globalization;
using Ronda.Client;
using Ronda.Desktop.Window;
using Ronda.Platform.Hosting;
using Ronda.Platform.Ui;

namespace Ronda.Desktop.Startup;

/// <summary>
/// Scripted input for looking at a screen without a hand on the mouse (screenshots, demos): one step
/// per line, run in order, one step per frame. Steps: "wait N" (frames), "idle" (until no backend
/// call is in flight), "until PATH" (until a tap would reach the node: its screen is up and nothing covers it), "tap PATH", "type PATH TEXT", "choose PATH N" (option N of a dropdown), "run OPERATION [ARG]"
/// (a bound operation; ARG a whole number or text), "key NAME [shift]" (a key such as Tab or Enter, as pressed),
/// "window W H [X Y]" (the window resized, and moved, as a user would), "zoom in|out|reset" (the interface zoom's shortcuts),
/// "wheel PATH NOTCHES" (the mouse wheel over the node's centre: scrolls a list, zooms a plan; negative
/// scrolls down, zooms out). Lines starting with "#" are comments.
/// </summary>
public sealed class InputScript
{
    private readonly Queue<string> _steps;
    private int _waitFrames;
    private int _untilFrames;

    /// <summary>An "until" this long (ten seconds at 60 Hz) is reported once, so a script stuck on it says why.</summary>
    private const int SlowUntilFrames = 600;

    private InputScript(IEnumerable<string> steps) =>
        _steps = new Queue<string>(steps.Select(s => s.Trim()).Where(s => s.Length > 0 && !s.StartsWith('#')));

    public static InputScript Load(string file)
    {
        try
        {
            return new InputScript(File.ReadAllLines(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartupException($"cannot read the script {file}: {e.Message}");
        }
    }

    public bool Done => _steps.Count == 0 && _waitFrames == 0;

    /// <summary>Runs at most one step; a step that cannot run is reported and skipped.</summary>
    public void Step(AppHost host, RondaApp? app, DesktopWindow? window, Action<string> warn)
    {
        if (_waitFrames > 0)
        {
            _waitFrames--;
            return;
        }
        if (!_steps.TryPeek(out var step)) return;
        var parts = step.Split(' ', 3, StringSplitOptions.RemoveEmptyEntries);
        if (parts[0] == "idle" && app is { Backend.InFlight: > 0 }) return;
        if (parts[0] == "until" && parts.Length > 1 && !host.CanReach(parts[1]))
        {
            if (++_untilFrames == SlowUntilFrames) warn($"script: {parts[1]} is still not on the screen after {SlowUntilFrames} frames");
            return;
        }
        _untilFrames = 0;
        _steps.Dequeue();
        try
        {
            switch (parts[0])
            {
                case "wait": _waitFrames = int.Parse(parts[1], CultureInfo.InvariantCulture); break;
                case "idle": break;
                case "until": if (parts.Length < 2) warn("script: until needs a path"); break;
                case "tap": if (!host.Tap(parts[1])) warn($"script: the tap did not reach {parts[1]}"); break;
                case "type": if (!host.Type(parts[1], parts.Length > 2 ? parts[2] : "")) warn($"script: cannot type into {parts[1]}"); break;
                case "choose": if (!host.ChooseOption(parts[1], int.Parse(parts[2], CultureInfo.InvariantCulture))) warn($"script: cannot choose {parts[2]} in {parts[1]}"); break;
                case "run":
                    object? arg = parts.Length < 3 ? null : int.TryParse(parts[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : parts[2];
                    if (app is null || !host.Execute(() => app.TryRun(parts[1], arg))) warn($"script: no operation {step[4..]}");
                    break;
                case "wheel":
                    if (parts.Length < 3) throw new FormatException("wheel needs a path and a number of notches");
                    host.Scroll(parts[1], float.Parse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture));
                    break;
                case "key":
                    if (!Enum.TryParse<UiKey>(parts[1], ignoreCase: true, out var key)) warn($"script: no key {parts[1]}");
                    else host.Key(key, parts.Length > 2 && parts[2] == "shift" ? KeyModifiers.Shift : KeyModifiers.None);
                    break;
                case "window" when window != null:
                    var size = step.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1..].Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray();
                    window.Resize(size[0], size[1], size.Length >= 4 ? (size[2], size[3]) : null);
                    break;
                case "zoom" when window != null:
                    if (!Enum.TryParse<ZoomCommand>(parts[1], ignoreCase: true, out var zoom) || zoom == ZoomCommand.None) warn($"script: no zoom {parts[1]}");
                    else window.Zoom(zoom);
                    break;
                default: warn($"script: unknown step \"{step}\""); break;
            }
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or IndexOutOfRangeException)
        {
            warn($"script: {step}: {e.Message}");
        }
    }
}
