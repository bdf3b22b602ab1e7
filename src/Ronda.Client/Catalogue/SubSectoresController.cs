/*
 * Fetches the sub-sectors of the sector held by sectoresController and lists them in a dropdown
 * behind one leading entry. Fill rebuilds the options from the reply, and
 * DropSubSectorValueChanged turns a later choice into a code and loads the categories. Both rely
 * on entry v standing for SubSectores[v - 1], so the options and the array must keep the same
 * order.
 */
using Ronda.Client.Core;
using Ronda.Platform.Ui;

namespace Ronda.Client.Catalogue;

/// <summary>The sub-sectors of the chosen sector, and the chosen sub-sector.</summary>
public sealed class SubSectoresController : FeatureController
{
    public const string Failure = "Error al obtener los SubSectores";
    public const string LogName = "getSubSectoresData: ";

    /// <summary>Endpoint path (installation setting "SubSectoresController.ApiName").</summary>
    public string ApiName = "";

    public Dropdown? objDrop;

    public int SubSectorCodSelected;

    public SubSectoresData[] SubSectores = [];

    /// <summary>Names of the codes the lists have shown, for what still names a choice.</summary>
    public CatalogueNames Nombres { get; } = new();

    public void loadSubSectores() => getSubSectoresData();

    private void getSubSectoresData() =>
        CatalogueRequest.Send<SubSectoresResponse>(this, ApiName, LogName, Failure,
            call => call.Int("PERCODIGO", 0)
                .Int("SECCODIGO", appController.sectoresController.SectorCodSelected)
                .Text("IDICODIGO", appController.perfilController.User.Idioma),
            Fill);

    private void Fill(SubSectoresResponse reply)
    {
        CatalogueDropdowns.Rebind(objDrop, DropSubSectorValueChanged);
        CatalogueDropdowns.Add(objDrop, CatalogueDropdowns.Todos);
        SubSectores = reply.SubSectores ?? [];
        Nombres.Remember(SubSectores, r => r.Codigo, r => r.Descripcion);
        // The leading entry shifts positions by one: a match at index 2 is restored as entry 3.
        // With no match the value stays -1 and the dropdown isn't moved.
        int restore = -1;
        for (int i = 0; i < SubSectores.Length; i++)
        {
            CatalogueDropdowns.Add(objDrop, SubSectores[i].Descripcion);
            if (SubSectores[i].Codigo == SubSectorCodSelected) restore = i + 1;
        }
        if (restore > 0 && objDrop is not null) objDrop.Value = restore;
    }

    /// <summary>The sub-sector dropdown's choice: a sub-sector loads its categories.</summary>
    public void DropSubSectorValueChanged(int v)
    {
        // The leading entry clears the code to 0 and returns before any categories are requested.
        if (v <= 0)
        {
            SubSectorCodSelected = 0;
            CatalogueDropdowns.ResetToTodos(objDrop);
            return;
        }
        // With 3 records, entry 4 gives 3 >= 3 and the earlier code is kept.
        if (v - 1 >= SubSectores.Length) return;
        SubSectorCodSelected = SubSectores[v - 1].Codigo;
        appController.categoriasController.load();
    }
}
