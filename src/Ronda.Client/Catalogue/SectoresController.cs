using Ronda.Client.Core;
using Ronda.Client.Profile;
using Ronda.Platform.Ui;

namespace Ronda.Client.Catalogue;

/// <summary>
/// The sectors catalogue: fills whichever dropdown a screen bound, keeps the chosen sector, and
/// builds the sectors-of-interest check-list of the form shown after sign-in.
/// </summary>
public sealed class SectoresController : FeatureController
{
    public const string Failure = "Error al obtener los Sectores";
    public const string LogName = "getSectoresData: ";

    /// <summary>Check-list rows are named this prefix followed by the sector's code.</summary>
    public const string RowPrefix = "ChkSec_";

    /// <summary>Endpoint path (installation setting "SectoresController.ApiName").</summary>
    public string ApiName = "";

    /// <summary>Template row of the check-list, with a toggle and its child label "Label".</summary>
    public UiNode? objBase;

    /// <summary>The dropdown the current screen bound.</summary>
    public Dropdown? objDrop;

    /// <summary>The ticked sectors of interest, each at most once, in the order of ticking.</summary>
    public List<PerfilSectoresData> SectoresSelected = [];

    public int SectorCodSelected;

    /// <summary>The last list loaded, in dropdown order (record i is entry i + 1).</summary>
    public SectoresData[] Sectores = [];

    /// <summary>Names of the codes the lists have shown, for what still names a choice.</summary>
    public CatalogueNames Nombres { get; } = new();

    /// <summary>Path of the check-list's row template on the interests form.</summary>
    public const string RowTemplatePath = "scroll/Viewport/Content/sectorBase";

    protected override void OnStart() =>
        objBase ??= appController.menuController.ScreenFormulario.Find(RowTemplatePath);

    public void loadSectores() => getSectoresData();

    private void getSectoresData() =>
        CatalogueRequest.Send<SectoresResponse>(this, ApiName, LogName, Failure,
            call => call.Int("PERCODIGO", 0).Text("IDICODIGO", appController.perfilController.User.Idioma),
            Fill);

    private void Fill(SectoresResponse reply)
    {
        CatalogueDropdowns.Rebind(objDrop, DropSectorValueChanged);
        CatalogueDropdowns.Add(objDrop, CatalogueDropdowns.Todos);
        Sectores = reply.Sectores ?? [];
        Nombres.Remember(Sectores, r => r.Codigo, r => r.Descripcion);
        var ticked = appController.perfilController.User.Sectores ?? [];
        int restore = -1;
        for (int i = 0; i < Sectores.Length; i++)
        {
            var sector = Sectores[i];
            CatalogueDropdowns.Add(objDrop, sector.Descripcion);
            if (sector.Codigo == SectorCodSelected) restore = i + 1;
            AddCheckRow(sector, ticked.Any(s => s.Codigo == sector.Codigo));
        }
        if (restore > 0 && objDrop is not null) objDrop.Value = restore;
        objBase?.SetActive(false);
    }

    private void AddCheckRow(SectoresData sector, bool tickedInProfile)
    {
        if (objBase?.Parent is not { } parent) return;
        var row = objBase.Clone(parent, RowPrefix + sector.Codigo.ToString(System.Globalization.CultureInfo.InvariantCulture));
        row.LocalPosition = objBase.LocalPosition;
        row.Rotation = objBase.Rotation;
        row.Scale = objBase.Scale;
        if (row.Find("Label")?.GetComponent<Label>() is { } label) label.Text = sector.Descripcion;
        if (row.GetComponent<Toggle>() is not { } toggle) return;
        int codigo = sector.Codigo;
        string descripcion = sector.Descripcion;
        toggle.OnValueChanged.Set(_ => selectSector(toggle, codigo, descripcion));
        if (tickedInProfile) toggle.IsOn = true;
    }

    /// <summary>The check-list row's handler: keeps <see cref="SectoresSelected"/> in step with the tick.</summary>
    public void selectSector(Toggle obj, int seccod, string secdes)
    {
        int last = SectoresSelected.FindLastIndex(s => s.Codigo == seccod);
        if (last >= 0 && !obj.IsOn) SectoresSelected.RemoveAt(last);
        else if (last < 0 && obj.IsOn) SectoresSelected.Add(new PerfilSectoresData { Codigo = seccod, Descripcion = secdes });
    }

    /// <summary>The sector dropdown's choice, <paramref name="v"/> being the chosen entry.</summary>
    public void DropSectorValueChanged(int v)
    {
        if (v <= 0)
        {
            SectorCodSelected = 0;
            CatalogueDropdowns.ResetToTodos(objDrop);
            return;
        }
        if (v - 1 >= Sectores.Length) return;
        SectorCodSelected = Sectores[v - 1].Codigo;
        appController.subSectoresController.loadSubSectores();
    }
}
