using System.Globalization;
using Ronda.Client.Catalogue;
using Ronda.Client.Profile;
using Ronda.Platform.Ui;

namespace Ronda.Client.Challenges;

/// <summary>The creation and editing wizard: its state, the area dropdown, the sector check-list and the save.</summary>
public sealed partial class DesafiosController
{
    public const string AreasLog = "getDesafiosAreasData: ";
    public const string AreasFailure = "Error al obtener las Areas en Desafios";
    public const string SectoresLog = "getDesafiosSectoresData: ";
    public const string SectoresFailure = "Error al obtener los Sectores en Desafios";
    public const string SaveLog = "setDesafioData: ";
    public const string SaveFailure = "Error al guardar el desafio";
    public const string Saved = "Desafio Guardados";

    /// <summary>The area dropdown's leading entry; choosing it keeps the area chosen before.</summary>
    public const string AreasEntry = "Areas";

    private bool _saving;

    /// <summary>Clears the wizard state: a new challenge, no area, no sectors, empty texts.</summary>
    public void ClearWizard()
    {
        DesafioSelected = 0;
        PerCodigoSelected = 0;
        AreaCodSelected = 0;
        AreaDesSelected = "";
        inputTitulo.Text = "";
        inputDescripcion.Text = "";
        SectoresSelected.Clear();
    }

    /// <summary>The menu's "create": the wizard from a clean state, so an abandoned edit is never overwritten.</summary>
    public void nuevoDesafio()
    {
        ClearWizard();
        Menu.showCrearDesafiosP1();
    }

    /// <summary>Starts editing an own challenge with its own values only.</summary>
    public void loadDataDesafio(DesafiosData des)
    {
        ClearWizard();
        DesafioSelected = des.Reg;
        inputTitulo.Text = des.Titulo;
        inputDescripcion.Text = des.Descripcion;
        AreaCodSelected = des.AreaCodigo;
        AreaDesSelected = des.AreaDescripcion;
        foreach (var s in des.Sectores ?? [])
            if (s is not null && SectoresSelected.All(x => x.Codigo != s.Codigo))
                SectoresSelected.Add(new SectoresData { Codigo = s.Codigo, Descripcion = s.Descripcion });
        Menu.showCrearDesafiosP1();
    }

    public void loadDesafiosAreas()
    {
        objDropAreas.Value = 0;
        objDropAreas.OnValueChanged.Set(DropdownValueChanged);
        CatalogueRequest.Send<AreasResponse>(this, ApiNameAreas, AreasLog, AreasFailure, call => call.Int("PERCODIGO", 0), reply =>
        {
            Areas = reply.Areas ?? [];
            objDropAreas.ClearOptions();
            objDropAreas.AddOptions([AreasEntry]);
            int selected = 0;
            for (int i = 0; i < Areas.Length; i++)
            {
                objDropAreas.AddOptions([Areas[i].Descripcion]);
                if (Areas[i].Codigo == AreaCodSelected) selected = i + 1;
            }
            objDropAreas.Value = selected;
        });
    }

    /// <summary>Entry v ≥ 1 chooses area v − 1; "Areas" (0) and entries outside the list change nothing.</summary>
    public void DropdownValueChanged(int change)
    {
        if (change < 1 || change - 1 >= Areas.Length) return;
        AreaCodSelected = Areas[change - 1].Codigo;
        AreaDesSelected = Areas[change - 1].Descripcion;
    }

    /// <summary>
    /// Builds the check-list afresh on every visit (the rows of an earlier visit go), each row ticked
    /// as <see cref="SectoresSelected"/> says, so what is seen is what will be saved.
    /// </summary>
    public void loadDesafiosSectores()
    {
        CatalogueRequest.Send<SectoresResponse>(this, ApiNameSectores, SectoresLog, SectoresFailure,
            call => call.Int("PERCODIGO", 0).Text("IDICODIGO", appController.perfilController.User.Idioma), reply =>
        {
            Sectores = reply.Sectores ?? [];
            if (objSectoresBase.Parent is not { } parent) return;
            foreach (var old in parent.Children.Where(c => c != objSectoresBase && c.Name.StartsWith(DesafiosNodes.SectorPrefix, StringComparison.Ordinal)).ToList())
                old.Destroy();
            objSectoresBase.SetActive(true);
            foreach (var sector in Sectores)
            {
                if (sector is null) continue;
                var row = objSectoresBase.Clone(parent, DesafiosNodes.SectorPrefix + sector.Codigo.ToString(CultureInfo.InvariantCulture));
                row.LocalPosition = objSectoresBase.LocalPosition;
                row.Rotation = objSectoresBase.Rotation;
                row.Scale = objSectoresBase.Scale;
                SetText(row, "Label", sector.Descripcion);
                if (row.GetComponent<Toggle>() is not { } toggle) continue;
                int codigo = sector.Codigo;
                string descripcion = sector.Descripcion;
                toggle.SetIsOnWithoutNotify(SectoresSelected.Any(s => s.Codigo == codigo));
                toggle.OnValueChanged.Set(_ => selectSector(toggle, codigo, descripcion));
            }
            objSectoresBase.SetActive(false);
        });
    }

    /// <summary>Keeps <see cref="SectoresSelected"/> in step with a check-list row's tick.</summary>
    public void selectSector(Toggle obj, int seccod, string secdes)
    {
        int last = SectoresSelected.FindLastIndex(s => s.Codigo == seccod);
        if (last >= 0 && !obj.IsOn) SectoresSelected.RemoveAt(last);
        else if (last < 0 && obj.IsOn) SectoresSelected.Add(new SectoresData { Codigo = seccod, Descripcion = secdes });
    }

    /// <summary>The step-4 button: saves the challenge (a new one for Reg 0) and returns to the challenges menu.</summary>
    public void guardarDesafio()
    {
        // A second tap while the first save is on its way would publish the challenge twice.
        if (_saving) return;
        _saving = true;
        CatalogueRequest.Send<DesafiosResponse>(this, ApiNameGuardar, SaveLog, SaveFailure, call => call
                .Int("PERCODIGO", appController.perfilController.User.PerCodigo)
                .Int("DESREG", DesafioSelected)
                .Text("DESTITULO", inputTitulo.Text)
                .Text("DESDESCRI", inputDescripcion.Text)
                .Int("PERARECOD", AreaCodSelected)
                .Text("SECTORES", PerfilController.CodeList(SectoresSelected.Select(s => s.Codigo))),
            _ =>
            {
                _saving = false;
                ClearWizard();
                appController.messageController.showMessageAceptar(Saved);
                Menu.showDesafiosMenu();
            },
            afterFailure: () => _saving = false);
    }
}
