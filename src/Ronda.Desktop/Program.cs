/*
 * Runs the desktop client from command line to exit code: help prints the usage and returns 0, a
 * StartupException picks its own code, and anything else that escapes returns 70 with its trace on
 * stderr.
 */
using Ronda.Desktop.Startup;

namespace Ronda.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        try
        {
            var options = OptionParser.Parse(args);
            if (options.Help)
            {
                Console.Out.WriteLine(DesktopOptions.Usage);
                return 0;
            }
            var launch = ClientLaunch.Prepare(options);
            // Null when a server URL is given or the gallery is asked for; otherwise disposed once
            // Run ends, before a catch below prints.
            using var embedded = options.ServerUrl is null && !options.Gallery ? EmbeddedServer.Begin(launch, Warn) : null;
            return DesktopRunner.Run(options, launch, Warn, embedded);
        }
        catch (StartupException e)
        {
            Console.Error.WriteLine($"ronda: {e.Message}");
            return e.ExitCode;
        }
        catch (Exception e)
        {
            // The first line says what happened; the trace below it is for whoever fixes it.
            Console.Error.WriteLine($"ronda: unexpected error: {e.GetType().Name}: {e.Message}");
            Console.Error.WriteLine(e);
            return 70;
        }
    }

    private static void Warn(string message) => Console.Error.WriteLine($"ronda: warning: {message}");
}
