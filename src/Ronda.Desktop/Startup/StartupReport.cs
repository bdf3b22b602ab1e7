using System.Diagnostics;

namespace Ronda.Desktop.Startup;

/// <summary>
/// With RONDA_STARTUP_REPORT=1 the app prints how long after its launch the first frame was drawn
/// (the cold-start benchmark reads this line).
/// </summary>
public static class StartupReport
{
    public const string Variable = "RONDA_STARTUP_REPORT", Prefix = "first frame drawn after ";

    public static void FirstFrameDrawn()
    {
        if (Environment.GetEnvironmentVariable(Variable) != "1") return;
        var elapsed = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Console.Out.WriteLine($"{Prefix}{elapsed.TotalMilliseconds:F0} ms");
    }
}
