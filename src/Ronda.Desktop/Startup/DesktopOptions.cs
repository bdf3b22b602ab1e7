/*
 * Holds the command line as an immutable record, the exception that carries a start-up failure
 * with its exit code, and the parser that joins them. Parse walks the arguments once, splitting
 * each into a name and an optional inline value, and replaces the record for every option it
 * accepts. The first bad argument ends the walk with a StartupException of exit code 2, so a
 * caller gets either complete options or none.
 */
namespace Ronda.Desktop.Startup;

/// <summary>What the command line asked for; every value already checked.</summary>
public sealed record DesktopOptions
{
    public string? DataDir { get; init; }
    public string? SettingsFile { get; init; }
    public Uri? ServerUrl { get; init; }
    public string? ScreenshotFile { get; init; }

    /// <summary>Scripted input run from the first frame (see <see cref="InputScript"/>).</summary>
    public string? ScriptFile { get; init; }

    /// <summary>Frames drawn before the screenshot is written; a script also runs to its end first.</summary>
    public int Frames { get; init; } = 3;

    public bool Help { get; init; }

    /// <summary>Shows the component gallery instead of the app (used by the GUI smoke test).</summary>
    public bool Gallery { get; init; }

    /// <summary>
    /// Plain constant text: the default of 3 given for --frames has to be changed together with the
    /// initial value of Frames.
    /// </summary>
    public const string Usage = """
        Usage: Ronda.Desktop [options]

          --data-dir DIR       private data folder (default: the user's data folder + ronda)
          --settings FILE      installation settings file (JSON)
          --server URL         use the event server at URL instead of starting the embedded one
          --screenshot FILE    draw some frames, write the window as a PNG to FILE and exit
          --frames N           frames to draw before the screenshot (default 3), and the script run to its end
          --script FILE        run the steps of FILE as input (wait N, idle, until PATH, tap PATH, type PATH TEXT, choose PATH N, run OP [ARG], key NAME [shift], window W H [X Y], zoom in|out|reset, wheel PATH N)
          --help               show this help and exit
        """;
}

/// <summary>A problem the user can fix; its message is the one line shown on standard error.</summary>
public sealed class StartupException(string message, int exitCode = 1) : Exception(message)
{
    /// <summary>2 for a command-line mistake, 1 for anything else the user can fix.</summary>
    public int ExitCode { get; } = exitCode;
}

/// <summary>Reads the command line into <see cref="DesktopOptions"/>.</summary>
public static class OptionParser
{
    /// <summary>
    /// A repeated option overwrites the earlier one, so the last wins. --help does not stop the
    /// walk: a bad argument after it still throws.
    /// </summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var options = new DesktopOptions();
        // Frames is 3 by default, so its value cannot tell an explicit "--frames 3" from no option
        // at all.
        bool framesGiven = false;
        for (int i = 0; i < args.Count; i++)
        {
            var (name, inlineValue) = Split(args[i]);
            // Takes the value from "--name=value" or from the next argument. In the second case it
            // advances the loop's own i, so the value is not read again as an option; call it at
            // most once per option.
            string Value()
            {
                if (inlineValue != null) return inlineValue.Length > 0 ? inlineValue : throw Missing(name);
                // A next argument starting with "--" counts as a forgotten value: "--settings
                // --help" fails here. Such a value can still be given inline, as in
                // "--settings=--odd".
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) throw Missing(name);
                return args[++i];
            }

            switch (name)
            {
                case "--data-dir": options = options with { DataDir = DataDir(Value()) }; break;
                case "--settings": options = options with { SettingsFile = Value() }; break;
                case "--server": options = options with { ServerUrl = ServerUrl(Value()) }; break;
                case "--screenshot": options = options with { ScreenshotFile = Value() }; break;
                case "--script": options = options with { ScriptFile = Value() }; break;
                case "--frames": options = options with { Frames = Frames(Value()) }; framesGiven = true; break;
                case "--gallery": NoValue(name, inlineValue); options = options with { Gallery = true }; break;
                case "--help" or "-h": NoValue(name, inlineValue); options = options with { Help = true }; break;
                default:
                    throw Usage(name.StartsWith('-')
                        ? $"unknown option {name} (see --help)"
                        : $"unexpected argument \"{name}\" (see --help)");
            }
        }
        // Checked after the loop so that the two options may come in either order.
        if (framesGiven && options.ScreenshotFile is null)
            throw Usage("--frames only applies together with --screenshot FILE");
        return options;
    }

    private static (string Name, string? Value) Split(string arg)
    {
        int eq = arg.IndexOf('=');
        // Cuts at the first "=", so "--data-dir=a=b" gives "--data-dir" and "a=b", and "--frames="
        // gives an empty value that Value() refuses. With eq > 2 the name has at least one
        // character after the dashes; "--=x" and "-h=1" stay whole and end as unknown options.
        return arg.StartsWith("--", StringComparison.Ordinal) && eq > 2 ? (arg[..eq], arg[(eq + 1)..]) : (arg, null);
    }

    private static StartupException Missing(string name) => Usage($"option {name} needs a value (see --help)");

    /// <summary>
    /// Each refusal of the parser is built here, which is what gives it exit code 2 instead of the
    /// default 1.
    /// </summary>
    private static StartupException Usage(string message) => new(message, exitCode: 2);

    private static void NoValue(string name, string? inlineValue)
    {
        if (inlineValue != null) throw Usage($"option {name} takes no value");
    }

    /// <summary>
    /// A folder that does not exist yet passes, since ClientLaunch.Prepare creates it and makes the
    /// path absolute.
    /// </summary>
    private static string DataDir(string value)
    {
        if (File.Exists(value)) throw Usage($"--data-dir {value}: is a file, not a folder");
        return value;
    }

    private static Uri ServerUrl(string value)
    {
        if (Uri.TryCreate(value, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" && uri.Host.Length > 0)
            return uri;
        throw Usage($"--server {value}: not an http:// or https:// address");
    }

    private static int Frames(string value)
    {
        // NumberStyles.None admits digits only: "+5", " 5" and "1,000" fail, as does a number too
        // large for int. The range then refuses 0 and 100001.
        if (int.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) && n >= 1 && n <= 100_000)
            return n;
        throw Usage($"--frames {value}: expected a whole number of frames from 1 to 100000");
    }
}
