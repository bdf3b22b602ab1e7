namespace Ronda.Client.Catalogue;

/// <summary>
/// The name of every code a catalogue list has shown, in the language of its latest load. A choice
/// outlives the list it came from (a sub-sector stays chosen after its sector went back to
/// "Todos..."), and whatever names the choice still needs its text.
/// </summary>
public sealed class CatalogueNames
{
    private readonly Dictionary<int, string> _names = [];

    public void Remember<T>(IEnumerable<T> records, Func<T, int> code, Func<T, string> name)
    {
        foreach (var record in records) _names[code(record)] = name(record);
    }

    /// <summary>The name last shown for <paramref name="code"/>, or null when no list showed it.</summary>
    public string? Of(int code) => _names.TryGetValue(code, out var name) && name.Length > 0 ? name : null;
}
