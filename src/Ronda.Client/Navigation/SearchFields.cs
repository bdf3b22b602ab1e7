using Ronda.Platform.Ui;

namespace Ronda.Client.Navigation;

/// <summary>The screens' search inputs, by their node names, so that Ctrl+F finds the one on show.</summary>
public static class SearchFields
{
    public static readonly IReadOnlySet<string> Names = new HashSet<string>(StringComparer.Ordinal) { "inpbuscador", "inpbuscar" };

    public static void Mark(UiNode root)
    {
        foreach (var input in root.GetComponentsInChildren<TextInput>(includeInactive: true))
            if (Names.Contains(input.Node.Name)) input.IsSearchField = true;
    }
}
