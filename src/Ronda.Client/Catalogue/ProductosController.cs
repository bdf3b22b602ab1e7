/*
 * Loads a three-level classification tree, lets the user drill down and tick entries, and posts
 * the ticked codes. load copies the profile's saved codes into three flat lists and fetches the
 * tree; crearSectores, crearSubSectores and crearCategorias then each turn one level into rows
 * through Build. Pressing a row with children opens the next level, while pressing a leaf toggles
 * its code and passes a first or last tick up to the parents. Rows and check methods share those
 * lists, and OnStart must have resolved the windows before load runs. guardarProductos sends the
 * lists and returns to the profile.
 */
using System.Globalization;
using System.Numerics;
using Ronda.Client.Core;
using Ronda.Client.Navigation;
using Ronda.Client.Profile;
using Ronda.Platform.Net;
using Ronda.Platform.Ui;

namespace Ronda.Client.Catalogue;

/// <summary>
/// The products of the user's company: the sector, sub-sector and category tree in three sliding
/// windows, ticks that propagate to the parents, and the save of the three code lists into the
/// profile's sector tree.
/// </summary>
public sealed class ProductosController : FeatureController
{
    public const string TreeFailure = "Ocurrio un error en Productos";
    public const string TreeLog = "Productos-getData: ";
    public const string SaveLog = "setProductosPerfilData: ";

    /// <summary>Where the window in use sits, and where the two others wait.</summary>
    public static readonly Vector3 InPlace = Vector3.Zero, Aside = new(1000, 0, 0);

    /// <summary>The tree last loaded.</summary>
    public ProdSectoresData[] Sectores = [];

    /// <summary>
    /// Working copy of the ticks, one flat list of codes per level: load refills it from the
    /// profile, presses edit it, and the profile itself changes only after a successful save. A
    /// code is held without its parent, so rows are matched by code alone.
    /// </summary>
    public List<int> SectoresToSave = [];
    public List<int> SubSectoresToSave = [];
    public List<int> CategoriasToSave = [];

    /// <summary>Endpoint path (installation setting "ProductosController.ApiName").</summary>
    public string ApiName = "";

    /// <summary>Endpoint path (installation setting "ProductosController.ApiGuardar").</summary>
    public string ApiGuardar = "";

    /// <summary>Row tags of each level (installation settings).</summary>
    public string TagNameSectores = "", TagNameSubSectores = "", TagNameCategorias = "";

    /// <summary>
    /// Template row of each level, kept hidden except while Build clones it.
    /// </summary>
    public UiNode BaseSectores = null!, BaseSubSectores = null!, BaseCategorias = null!;
    public UiNode WinSectores = null!, WinSubSectores = null!, WinCategoria = null!;
    /// <summary>
    /// The template paths extend the container's path, so the clones land in these nodes, where
    /// ShowTick looks them up by name.
    /// </summary>
    public UiNode ContenedorSectores = null!, ContenedorSubSectores = null!, ContenedorCategorias = null!;

    /// <summary>Kept as the layout of the own profile names them; no operation reads them.</summary>
    public int SectorCodSelected, SubSectorCodSelected, CategoriaCodSelected;

    private UiNode Screen => appController.menuController.ScreenProductos;

    // Opened from the home menu, the own profile's form was never filled: the save then opens it filled.
    private bool _openedFromProfile;

    protected override void OnStart()
    {
        // The windows must be resolved first: all three use the same inner container path, so
        // containers and templates can only be told apart by searching beneath their own window.
        var screen = Screen;
        WinSectores = screen.Require(ProductosNodes.WinSectores);
        WinSubSectores = screen.Require(ProductosNodes.WinSubSectores);
        WinCategoria = screen.Require(ProductosNodes.WinCategoria);
        ContenedorSectores = WinSectores.Require(ProductosNodes.Contenedor);
        ContenedorSubSectores = WinSubSectores.Require(ProductosNodes.Contenedor);
        ContenedorCategorias = WinCategoria.Require(ProductosNodes.Contenedor);
        BaseSectores = WinSectores.Require(ProductosNodes.BaseSectores);
        BaseSubSectores = WinSubSectores.Require(ProductosNodes.BaseSubSectores);
        BaseCategorias = WinCategoria.Require(ProductosNodes.BaseCategorias);
        Slide(WinSectores);
    }

    /// <summary>Opens the screen: sector window at its top, the saved classification ticked, the tree fetched anew.</summary>
    public void load()
    {
        // showProductos has already switched screens at this point, so the back screen tells where
        // the user came from; BackToProfile needs the answer when a save ends.
        _openedFromProfile = appController.menuController.ScreenActiveBack == ScreenId.ScreenPerfilDatos;
        ContenedorSectores.AnchoredPosition = Vector2.Zero;
        appController.menuController.showLoading();
        // Only the two lower windows are put aside here; the sector window slides in when
        // crearSectores runs Build.
        WinSubSectores.LocalPosition = Aside;
        WinCategoria.LocalPosition = Aside;
        getData();

        // Clearing drops ticks left unsaved by an earlier visit. Without it codes would be added
        // twice, and unticking, which removes one occurrence, would leave the other behind.
        SectoresToSave.Clear();
        SubSectoresToSave.Clear();
        CategoriasToSave.Clear();
        foreach (var sector in appController.perfilController.User.Sectores ?? [])
        {
            SectoresToSave.Add(sector.Codigo);
            foreach (var sub in sector.SubSectores ?? [])
            {
                SubSectoresToSave.Add(sub.Codigo);
                foreach (var categoria in sub.Categorias ?? []) CategoriasToSave.Add(categoria.Codigo);
            }
        }
    }

    private void getData()
    {
        var menu = appController.menuController;
        App.Backend.Post<UnreadReply>(ApiName, TreeLog)
            .Int("PERCODIGO", appController.perfilController.User.PerCodigo)
            .Failure(TreeFailure)
            .HideLoadingOnFailure()
            .Send(reply =>
            {
                // Hidden before the body is examined, so the early returns below do not leave the
                // loading indicator up. Those returns also keep the previous tree.
                menu.hidenLoading();
                if (!TryRead<ProductosResponse>(reply, TreeLog, out var tree)) return;
                if (tree.ERROR)
                {
                    appController.messageController.showMessageAceptar(TreeFailure);
                    return;
                }
                Sectores = tree.Sectores ?? [];
                crearSectores();
            });
    }

    /// <summary>
    /// A sector with sub-sectors only opens them when pressed, its tick being derived from theirs;
    /// a sector without any is a leaf and toggles itself.
    /// </summary>
    public void crearSectores() =>
        Build(TagNameSectores, BaseSectores, ProductosNodes.PrefixSector, backToSectores,
            Sectores.Select(s => new Entry(s.Codigo, s.Descripcion, (s.SubSectores?.Length ?? 0) > 0, SectoresToSave,
                s.SubSectores is { Length: > 0 } ? () => crearSubSectores(s.Codigo) : () => checkSector(s.Codigo))));

    /// <summary>
    /// Each handler captures the sector's code, because checkSubSector needs it to find the
    /// siblings and the parent. A sector code missing from the tree gives an empty level.
    /// </summary>
    public void crearSubSectores(int seccodigo) =>
        Build(TagNameSubSectores, BaseSubSectores, ProductosNodes.PrefixSubSector, backToSubSectores,
            Sectores.Where(s => s.Codigo == seccodigo).SelectMany(s => s.SubSectores ?? [])
                .Select(ss => new Entry(ss.Codigo, ss.Descripcion, (ss.Categorias?.Length ?? 0) > 0, SubSectoresToSave,
                    ss.Categorias is { Length: > 0 } ? () => crearCategorias(seccodigo, ss.Codigo) : () => checkSubSector(seccodigo, ss.Codigo))));

    /// <summary>
    /// Categories are the lowest level, so a press always toggles; both parent codes are captured
    /// to let the tick climb.
    /// </summary>
    public void crearCategorias(int seccodigo, int secsubcod) =>
        Build(TagNameCategorias, BaseCategorias, ProductosNodes.PrefixCategoria, backToCategorias,
            SubSectoresOf(seccodigo).Where(ss => ss.Codigo == secsubcod).SelectMany(ss => ss.Categorias ?? [])
                .Select(k => new Entry(k.Codigo, k.Descripcion, null, CategoriasToSave, () => checkCategoria(seccodigo, secsubcod, k.Codigo))));

    /// <summary>One row to build: <paramref name="HasChildren"/> null for a category, which has no arrow.</summary>
    private sealed record Entry(int Codigo, string Descripcion, bool? HasChildren, List<int> Ticked, Action OnPress);

    /// <summary>
    /// Rebuilds one level. Only rows with this level's tag are destroyed, so the parents' rows
    /// survive and ShowTick can still update them. Ticks are read from the entry's list while
    /// building, so reopening a level shows the current choice. Sub-sector 12, for example, becomes
    /// a row named ProdSubSec_12.
    /// </summary>
    private void Build(string tag, UiNode template, string prefix, Action slideIn, IEnumerable<Entry> entries)
    {
        var root = template.Tree?.Root ?? Screen;
        // The template is spared even if it carries the tag, since the loop below clones it.
        foreach (var old in root.FindActiveWithTag(tag))
            if (old != template) old.Destroy();
        slideIn();
        template.SetActive(true);
        var parent = template.Parent!;
        foreach (var entry in entries)
        {
            var row = template.Clone(parent, prefix + entry.Codigo.ToString(CultureInfo.InvariantCulture));
            row.Tag = tag;
            row.Scale = template.Scale;
            row.Size = template.Size;
            row.Require(ProductosNodes.RowNombre).RequireComponent<Label>().Text = entry.Descripcion;
            // Sector and sub-sector templates must have an arrow; the category template may lack
            // one, hence Find with a null check.
            if (entry.HasChildren is { } hasChildren) row.Require(ProductosNodes.RowFlecha).SetActive(hasChildren);
            else row.Find(ProductosNodes.RowFlecha)?.SetActive(false);
            row.Require(ProductosNodes.RowBoton).RequireComponent<Button>().OnClick.Set(entry.OnPress);
            row.Require(ProductosNodes.RowSelected).SetActive(entry.Ticked.Contains(entry.Codigo));
        }
        template.SetActive(false);
    }

    /// <summary>
    /// Serves both as Build's slide-in step and as a plain return to this level: it moves windows
    /// and sets the back buttons but rebuilds nothing, so rows and ticks stay.
    /// </summary>
    public void backToSectores()
    {
        Screen.Require(ProductosNodes.BtnAtrasSubSec).SetActive(false);
        Screen.Require(ProductosNodes.BtnAtrasCat).SetActive(false);
        Slide(WinSectores);
    }

    public void backToSubSectores()
    {
        Screen.Require(ProductosNodes.BtnAtrasSubSec).SetActive(true);
        Screen.Require(ProductosNodes.BtnAtrasCat).SetActive(false);
        Slide(WinSubSectores);
    }

    public void backToCategorias()
    {
        Screen.Require(ProductosNodes.BtnAtrasSubSec).SetActive(false);
        Screen.Require(ProductosNodes.BtnAtrasCat).SetActive(true);
        Slide(WinCategoria);
    }

    /// <summary>
    /// Windows are moved, not deactivated. Placing all three in one pass leaves just the given one
    /// at InPlace.
    /// </summary>
    private void Slide(UiNode window)
    {
        foreach (var w in new[] { WinSectores, WinSubSectores, WinCategoria })
            w.LocalPosition = w == window ? InPlace : Aside;
    }

    /// <summary>
    /// Flips the tick whatever its state, so checkSubSector may call it only when the sector's tick
    /// really has to change.
    /// </summary>
    public void checkSector(int codigo)
    {
        bool on = Toggle(SectoresToSave, codigo, "Remuevo sector: ", "Agrego sector: ");
        ShowTick(ContenedorSectores, ProductosNodes.PrefixSector, codigo, on);
    }

    /// <summary>
    /// Keeps a sector ticked exactly while one of its sub-sectors is. With 12 and 13 under sector 3
    /// and nothing ticked, pressing 12 adds 3 and 12, and pressing 13 adds only 13. Unticking 12
    /// leaves 3 alone; unticking 13 then removes 3 as well.
    /// </summary>
    public void checkSubSector(int seccodigo, int codigo)
    {
        var siblings = SubSectoresOf(seccodigo).Select(s => s.Codigo).ToHashSet();
        // The siblings include the pressed code itself, so this must be asked after removing it
        // but before adding it. Asked the other way round, the parent would not be toggled.
        bool NoSiblingTicked() => Sectores.Length == 0 || !SubSectoresToSave.Any(siblings.Contains);
        if (SubSectoresToSave.Contains(codigo))
        {
            Log.Write("Remuevo subsector: " + Decimal(codigo));
            SubSectoresToSave.Remove(codigo);
            ShowTick(ContenedorSubSectores, ProductosNodes.PrefixSubSector, codigo, false);
            if (NoSiblingTicked()) checkSector(seccodigo);
        }
        else
        {
            Log.Write("Agrego subsector: " + Decimal(codigo));
            if (NoSiblingTicked()) checkSector(seccodigo);
            SubSectoresToSave.Add(codigo);
            ShowTick(ContenedorSubSectores, ProductosNodes.PrefixSubSector, codigo, true);
        }
    }

    /// <summary>
    /// Same rule one level down, climbing through checkSubSector. With nothing ticked, pressing
    /// category 40 of sub-sector 12 in sector 3 adds 3, then 12, then 40; unticking 40 removes all
    /// three again.
    /// </summary>
    public void checkCategoria(int seccodigo, int secsubcod, int codigo)
    {
        var siblings = SubSectoresOf(seccodigo).Where(s => s.Codigo == secsubcod).SelectMany(s => s.Categorias ?? []).Select(k => k.Codigo).ToHashSet();
        bool NoSiblingTicked() => Sectores.Length == 0 || !CategoriasToSave.Any(siblings.Contains);
        if (CategoriasToSave.Contains(codigo))
        {
            CategoriasToSave.Remove(codigo);
            ShowTick(ContenedorCategorias, ProductosNodes.PrefixCategoria, codigo, false);
            if (NoSiblingTicked()) checkSubSector(seccodigo, secsubcod);
        }
        else
        {
            if (NoSiblingTicked()) checkSubSector(seccodigo, secsubcod);
            CategoriasToSave.Add(codigo);
            ShowTick(ContenedorCategorias, ProductosNodes.PrefixCategoria, codigo, true);
        }
    }

    /// <summary>Removes the code's first occurrence when held, else appends it; true when it is held afterwards.</summary>
    private bool Toggle(List<int> list, int codigo, string removeLog, string addLog)
    {
        if (list.Contains(codigo))
        {
            Log.Write(removeLog + Decimal(codigo));
            list.Remove(codigo);
            return false;
        }
        Log.Write(addLog + Decimal(codigo));
        list.Add(codigo);
        return true;
    }

    /// <summary>
    /// Changes the display only. A row that is not built is skipped, and its tick is set from the
    /// list when Build next creates it.
    /// </summary>
    private static void ShowTick(UiNode container, string prefix, int codigo, bool on) =>
        container.FindChild(prefix + Decimal(codigo))?.Find(ProductosNodes.RowSelected)?.SetActive(on);

    private IEnumerable<ProdSubSectoresData> SubSectoresOf(int seccodigo) =>
        Sectores.Where(s => s.Codigo == seccodigo).SelectMany(s => s.SubSectores ?? []);

    /// <summary>Sends the three code lists; the reply's tree becomes the profile's sectors.</summary>
    public void guardarProductos()
    {
        var menu = appController.menuController;
        var perfil = appController.perfilController;
        App.Backend.Post<UnreadReply>(ApiGuardar, SaveLog)
            .Int("PERCODIGO", perfil.User.PerCodigo)
            .Text("SECTORES", PerfilController.CodeList(SectoresToSave))
            .Text("SUBSECTORES", PerfilController.CodeList(SubSectoresToSave))
            .Text("CATEGORIAS", PerfilController.CodeList(CategoriasToSave))
            .Failure(PerfilController.ErrorGuardar)
            .OnFailure(BackToProfile)
            .Send(reply =>
            {
                // An unreadable reply keeps the user on this screen with the lists intact; a saved
                // or refused one goes back to the profile.
                if (!TryRead<ProductosSaveResponse>(reply, SaveLog, out var saved)) return;
                if (saved.ERROR)
                {
                    appController.messageController.showMessageAceptar(PerfilController.ErrorGuardar);
                }
                else
                {
                    appController.messageController.showMessageAceptar(PerfilController.DatosGuardados);
                    // The reply's tree, not the local lists, becomes the profile's state and is
                    // what load ticks next time. It is stored before BackToProfile opens the form.
                    perfil.User.Sectores = saved.Sectores ?? [];
                }
                BackToProfile();
            });
    }

    private void BackToProfile()
    {
        var menu = appController.menuController;
        if (_openedFromProfile) menu.backToPerfilDatos();
        else menu.showPerfilDatos(0);
    }

    /// <summary>A body that is not a reply record ends the call quietly (logged, nothing changed).</summary>
    private bool TryRead<T>(UnreadReply reply, string logName, out T record) where T : ResponseEnvelope, new()
    {
        if (JsonRecords.TryRead(reply.Body, out record, out var error)) return true;
        Log.Write($"{logName}respuesta no legible: {error}");
        return false;
    }

    /// <summary>
    /// Culture-independent digits, formatted as in Build, so that ShowTick finds the row names.
    /// </summary>
    private static string Decimal(int code) => code.ToString(CultureInfo.InvariantCulture);
}
