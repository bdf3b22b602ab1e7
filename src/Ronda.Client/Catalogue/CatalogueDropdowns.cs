using Ronda.Platform.Ui;

namespace Ronda.Client.Catalogue;

/// <summary>Leading entries and the fill of the catalogue dropdowns.</summary>
public static class CatalogueDropdowns
{
    /// <summary>No choice in the sector family and the area filters: all of them.</summary>
    public const string Todos = "Todos...";

    /// <summary>No choice in the profile's area dropdown.</summary>
    public const string Seleccione = "Seleccione...";

    /// <summary>Clears the entries and the handlers, then attaches the one given.</summary>
    public static void Rebind(Dropdown? drop, Action<int> handler)
    {
        if (drop is null) return;
        drop.ClearOptions();
        drop.OnValueChanged.Set(handler);
    }

    public static void Add(Dropdown? drop, string entry) => drop?.AddOptions([entry]);

    /// <summary>Back to the single "Todos..." entry (the whole list returns at the next load).</summary>
    public static void ResetToTodos(Dropdown? drop)
    {
        if (drop is null) return;
        drop.ClearOptions();
        drop.AddOptions([Todos]);
    }
}
