using System.Diagnostics;

namespace Ronda.Desktop.Startup;

/// <summary>
/// With RONDA_STARTUP_REPORT=1 the app prints how long after its launch the first frame was drawn,
/// and the first frame that shows the home screen (the start-up benchmarks read these lines).
/// </summary>
public static class StartupReport
{
    public const string Variable = "RONDA_STARTUP_REPORT", Prefix = "first frame drawn after ", HomePrefix = "home shown after ";

    public static readonly bool Enabled = Environment.GetEnvironmentVariable(Variable) == "1";

    private static bool _homeShown;

    public static void FirstFrameDrawn() => Print(Prefix);

    /// <summary>Call after each drawn frame with whether it shows the home screen; prints the first one.</summary>
    public static void Drawn(bool showsHome)
    {
        if (!showsHome || _homeShown) return;
        _homeShown = true;
        Print(HomePrefix);
    }

    private static void Print(string prefix)
    {
        if (!Enabled) return;
        var elapsed = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Console.Out.WriteLine($"{prefix}{elapsed.TotalMilliseconds:F0} ms");
    }
}
