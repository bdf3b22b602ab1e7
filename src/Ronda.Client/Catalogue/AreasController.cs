/*
 * Loads the list of areas once for three dropdowns and keeps the choices made in them. loadAreas
 * resets the dropdowns, attaches the handlers and sends the request; Fill then rebuilds the
 * entries and puts the profile's dropdown on the user's own area. Every dropdown has a leading "no
 * choice" entry, so option v stands for Areas[v - 1] and 0 for none. The two challenge filters
 * share one handler and one selected code.
 */
using Ronda.Client.Core;
using Ronda.Platform.Ui;

namespace Ronda.Client.Catalogue;

/// <summary>Areas: the profile's area dropdown and the area filters of the two challenge lists.</summary>
public sealed class AreasController : FeatureController
{
    public const string Failure = "Error al obtener las Areas";
    public const string LogName = "getAreasData: ";

    /// <summary>Endpoint path (installation setting "AreasController.ApiName").</summary>
    public string ApiName = "";

    /// <summary>The profile's area dropdown (leading entry "Seleccione...").</summary>
    public Dropdown? objDrop;

    /// <summary>Area filter of the open challenges list (leading entry "Todos...").</summary>
    public Dropdown? objDropDesafios;

    /// <summary>Area filter of the individual challenges list (leading entry "Todos...").</summary>
    public Dropdown? objDropDesafiosIndividuales;

    /// <summary>
    /// The handlers turn positions into codes through this array, so its order must match the
    /// dropdowns' entries.
    /// </summary>
    public AreasData[] Areas = [];
    public int AreaCodSelected;
    public string AreaDesSelected = "";
    /// <summary>
    /// Shared by both challenge lists: the latest choice in either filter replaces the other's. 0
    /// means no filter.
    /// </summary>
    public int AreaFltCodSelected;

    public void loadAreas()
    {
        foreach (var drop in new[] { objDrop, objDropDesafios, objDropDesafiosIndividuales })
            if (drop is not null) drop.Value = 0;
        objDrop?.OnValueChanged.Set(DropdownValueChanged);
        objDropDesafios?.OnValueChanged.Set(FltDropdownValueChanged);
        objDropDesafiosIndividuales?.OnValueChanged.Set(FltDropdownValueChanged);
        getAreasData();
    }

    private void getAreasData() =>
        CatalogueRequest.Send<AreasResponse>(this, ApiName, LogName, Failure, call => call.Int("PERCODIGO", 0), Fill);

    private void Fill(AreasResponse reply)
    {
        // Replaced before the dropdowns are touched, so a handler that runs from here on looks up
        // the new list. A null array in the reply counts as empty.
        Areas = reply.Areas ?? [];
        objDrop?.ClearOptions();
        objDropDesafios?.ClearOptions();
        objDropDesafiosIndividuales?.ClearOptions();
        CatalogueDropdowns.Add(objDrop, CatalogueDropdowns.Seleccione);
        CatalogueDropdowns.Add(objDropDesafios, CatalogueDropdowns.Todos);
        CatalogueDropdowns.Add(objDropDesafiosIndividuales, CatalogueDropdowns.Todos);
        int userArea = appController.perfilController.User.Area;
        int restore = 0;
        for (int i = 0; i < Areas.Length; i++)
        {
            CatalogueDropdowns.Add(objDrop, Areas[i].Descripcion);
            CatalogueDropdowns.Add(objDropDesafios, Areas[i].Descripcion);
            CatalogueDropdowns.Add(objDropDesafiosIndividuales, Areas[i].Descripcion);
            // The 1 added skips the leading entry: a user's area found at i = 2 gives option 3,
            // which DropdownValueChanged maps back to Areas[2]. With no match, restore stays 0 and
            // "Seleccione..." is shown.
            if (Areas[i].Codigo == userArea) restore = i + 1;
        }
        // Set last, because the option must already exist.
        if (objDrop is not null) objDrop.Value = restore;
    }

    /// <summary>The profile's area choice.</summary>
    public void DropdownValueChanged(int v)
    {
        if (v <= 0)
        {
            AreaCodSelected = 0;
            AreaDesSelected = "";
            return;
        }
        // An option beyond the list is ignored and the earlier choice kept; with 4 areas, options
        // 1 to 4 are accepted.
        if (v - 1 >= Areas.Length) return;
        AreaCodSelected = Areas[v - 1].Codigo;
        AreaDesSelected = Areas[v - 1].Descripcion;
    }

    /// <summary>Either challenge list's area filter.</summary>
    public void FltDropdownValueChanged(int v)
    {
        if (v <= 0)
        {
            AreaFltCodSelected = 0;
            return;
        }
        if (v - 1 >= Areas.Length) return;
        AreaFltCodSelected = Areas[v - 1].Codigo;
    }
}
