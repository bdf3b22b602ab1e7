using Ronda.Client.Core;
using Ronda.Platform.Ui;

namespace Ronda.Client.Catalogue;

/// <summary>
/// Industries: the profile's industry dropdown and the industry filter of the individual challenges
/// list. These dropdowns have no leading entry: the first record serves as the no-choice entry.
/// </summary>
public sealed class IndustriasController : FeatureController
{
    public const string Failure = "Error al obtener las Industrias";
    public const string LogName = "getIndustriasData: ";

    /// <summary>Endpoint path (installation setting "IndustriasController.ApiName").</summary>
    public string ApiName = "";

    public Dropdown? objDrop;
    public Dropdown? objDropDesafiosIndividuales;

    public IndustriasData[] Industrias = [];
    public int IndustriaCodSelected;
    public string IndustriaDesSelected = "";
    public int IndustriaFltCodSelected;

    public void loadIndustrias()
    {
        if (objDrop is not null) objDrop.Value = 0;
        if (objDropDesafiosIndividuales is not null) objDropDesafiosIndividuales.Value = 0;
        objDrop?.OnValueChanged.Set(DropdownValueChanged);
        objDropDesafiosIndividuales?.OnValueChanged.Set(FltDropdownValueChanged);
        getIndustriasData();
    }

    private void getIndustriasData() =>
        CatalogueRequest.Send<IndustriasResponse>(this, ApiName, LogName, Failure, call => call.Int("PERCODIGO", 0), Fill);

    private void Fill(IndustriasResponse reply)
    {
        Industrias = reply.Industrias ?? [];
        objDrop?.ClearOptions();
        objDropDesafiosIndividuales?.ClearOptions();
        int userIndustry = appController.perfilController.User.Industria;
        int restore = 0;
        for (int i = 0; i < Industrias.Length; i++)
        {
            CatalogueDropdowns.Add(objDrop, Industrias[i].Descripcion);
            CatalogueDropdowns.Add(objDropDesafiosIndividuales, Industrias[i].Descripcion);
            if (Industrias[i].Codigo == userIndustry) restore = i;
        }
        if (objDrop is not null) objDrop.Value = restore;
    }

    /// <summary>The profile's industry choice; the first entry changes nothing.</summary>
    public void DropdownValueChanged(int v)
    {
        if (v < 1 || v >= Industrias.Length) return;
        IndustriaCodSelected = Industrias[v].Codigo;
        IndustriaDesSelected = Industrias[v].Descripcion;
    }

    /// <summary>The challenge list's industry filter; the first entry changes nothing.</summary>
    public void FltDropdownValueChanged(int v)
    {
        if (v < 1 || v >= Industrias.Length) return;
        IndustriaFltCodSelected = Industrias[v].Codigo;
    }
}
