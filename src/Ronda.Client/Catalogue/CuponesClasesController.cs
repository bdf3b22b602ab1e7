using Ronda.Client.Core;
using Ronda.Platform.Ui;

namespace Ronda.Client.Catalogue;

/// <summary>The coupon classes of the filter panel's dropdown, and the chosen class (0 = all).</summary>
public sealed class CuponesClasesController : FeatureController
{
    public const string Failure = "Error al obtener las Clases de Cupones";
    public const string LogName = "Clases-getData: ";
    public const string Seleccionar = "Seleccionar...";

    /// <summary>Endpoint path (installation setting "CuponesClasesController.ApiName").</summary>
    public string ApiName = "";

    public Dropdown? objDrop;

    public int ClaseCodSelected;

    public CuponesClasesData[] Clases = [];

    /// <summary>Back to all classes, then the list fetched for the bound dropdown.</summary>
    public void load()
    {
        ClaseCodSelected = 0;
        CatalogueRequest.Send<CuponesClasesResponse>(this, ApiName, LogName, Failure, call => call.Int("PERCODIGO", 0), Fill);
    }

    private void Fill(CuponesClasesResponse reply)
    {
        CatalogueDropdowns.Rebind(objDrop, DropValueChanged);
        CatalogueDropdowns.Add(objDrop, Seleccionar);
        Clases = reply.Clases ?? [];
        foreach (var clase in Clases) CatalogueDropdowns.Add(objDrop, clase.Descripcion);
    }

    public void DropValueChanged(int v)
    {
        if (v <= 0)
        {
            ClaseCodSelected = 0;
            if (objDrop is null) return;
            objDrop.ClearOptions();
            objDrop.AddOptions([Seleccionar]);
            return;
        }
        if (v - 1 >= Clases.Length) return;
        ClaseCodSelected = Clases[v - 1].Codigo;
    }
}
