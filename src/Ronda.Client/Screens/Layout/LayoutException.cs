namespace Ronda.Client.Screens.Layout;

/// <summary>A layout file that cannot be built: the file, the line and what is wrong.</summary>
public sealed class LayoutException(string file, int line, string problem)
    : Exception(line > 0 ? $"{file}:{line}: {problem}" : $"{file}: {problem}")
{
    public string File { get; } = file;
    public int Line { get; } = line;
    public string Problem { get; } = problem;
}
