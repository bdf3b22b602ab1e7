/*
 * Loads the categories of the sub-sector chosen in SubSectoresController, in the user's language,
 * and keeps the chosen one. The sub-sector is read when load is called, so it must be chosen
 * before. Fill rebuilds the dropdown and restores the earlier choice if the new list still has it.
 */
using Ronda.Client.Core;
using Ronda.Platform.Ui;

namespace Ronda.Client.Catalogue;

/// <summary>The categories of the chosen sub-sector, and the chosen category.</summary>
public sealed class CategoriasController : FeatureController
{
    public const string Failure = "Error al obtener las Categorias";
    public const string LogName = "Categorias-getData: ";

    /// <summary>Endpoint path (installation setting "CategoriasController.ApiName").</summary>
    public string ApiName = "";

    public Dropdown? objDrop;

    public int CategoriaCodSelected;

    public CategoriasData[] Categorias = [];

    /// <summary>Names of the codes the lists have shown, for what still names a choice.</summary>
    public CatalogueNames Nombres { get; } = new();

    public void load() => getData();

    private void getData() =>
        CatalogueRequest.Send<CategoriasResponse>(this, ApiName, LogName, Failure,
            call => call.Int("PERCODIGO", 0)
                .Int("SECSUBCOD", appController.subSectoresController.SubSectorCodSelected)
                .Text("IDICODIGO", appController.perfilController.User.Idioma),
            Fill);

    private void Fill(CategoriasResponse reply)
    {
        CatalogueDropdowns.Rebind(objDrop, DropValueChanged);
        CatalogueDropdowns.Add(objDrop, CatalogueDropdowns.Todos);
        Categorias = reply.Categorias ?? [];
        Nombres.Remember(Categorias, r => r.Codigo, r => r.Descripcion);
        int restore = -1;
        for (int i = 0; i < Categorias.Length; i++)
        {
            CatalogueDropdowns.Add(objDrop, Categorias[i].Descripcion);
            if (Categorias[i].Codigo == CategoriaCodSelected) restore = i + 1;
        }
        if (restore > 0 && objDrop is not null) objDrop.Value = restore;
    }

    public void DropValueChanged(int v)
    {
        if (v <= 0)
        {
            CategoriaCodSelected = 0;
            CatalogueDropdowns.ResetToTodos(objDrop);
            return;
        }
        if (v - 1 >= Categorias.Length) return;
        CategoriaCodSelected = Categorias[v - 1].Codigo;
    }
}
