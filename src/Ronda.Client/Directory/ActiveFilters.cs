using Ronda.Client.Core;

namespace Ronda.Client.Directories;

/// <summary>
/// The chips of the catalogue filters the people lists share. A ✕ clears its filter as choosing
/// "Todos..." in its dropdown does, so what depends on it stays chosen and keeps its own chip.
/// </summary>
public static class ActiveFilters
{
    public const string Sector = "Sector", SubSector = "Subsector", Categoria = "Categoría";

    public static void AddCatalogue(List<FilterChip> chips, AppController app, bool withCategory, Action reload)
    {
        var sectores = app.sectoresController;
        var subSectores = app.subSectoresController;
        var categorias = app.categoriasController;
        // A code no list has named yet shows what kind of filter it is.
        static FilterChip Chip(string key, string? name, string kind, Action remove) => new(key, name ?? kind, remove, Translated: name is null);
        if (sectores.SectorCodSelected is var sector and not 0)
            chips.Add(Chip("sector", sectores.Nombres.Of(sector), Sector, () => { sectores.DropSectorValueChanged(0); reload(); }));
        if (subSectores.SubSectorCodSelected is var subSector and not 0)
            chips.Add(Chip("subsector", subSectores.Nombres.Of(subSector), SubSector, () => { subSectores.DropSubSectorValueChanged(0); reload(); }));
        if (withCategory && categorias.CategoriaCodSelected is var categoria and not 0)
            chips.Add(Chip("categoria", categorias.Nombres.Of(categoria), Categoria, () => { categorias.DropValueChanged(0); reload(); }));
    }
}
