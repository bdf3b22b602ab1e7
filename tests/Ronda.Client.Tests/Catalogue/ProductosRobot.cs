/*
 * Wraps a running TestApp so that tests can work the products screen by level and code instead of
 * by node path. Every level-based method goes through Levels to find the window and row prefix,
 * then taps or reads nodes inside it. Actions do not settle, so a test that depends on a reply has
 * to do so itself.
 */
using System.Numerics;
using Ronda.Client.Catalogue;
using Ronda.Client.Navigation;
using Ronda.Client.Profile;
using Ronda.Client.Tests.Support;
using Ronda.Platform.Ui;

namespace Ronda.Client.Tests.Catalogue;

/// <summary>The products screen as a user sees it: the window in place, its rows, ticks and arrows.</summary>
internal sealed class ProductosRobot(TestApp t)
{
    public const string TreePath = "/productos", SavePath = "/productos/guardar";

    public UiNode Screen => t.Screen(ScreenId.ScreenProductos);
    public ProductosController Controller => t.AppController.productosController;
    public PerfilData User => t.AppController.perfilController.User;

    public void Open() => t.Host.Execute(() => t.Menu.showProductos());

    /// <summary>
    /// The index is the level number used by the methods below, so the order matters. WindowInPlace
    /// returns the first index whose window stands exactly at zero, or -1 when none does.
    /// </summary>
    private static readonly (string Window, string Prefix)[] Levels =
    [
        (ProductosNodes.WinSectores, ProductosNodes.PrefixSector),
        (ProductosNodes.WinSubSectores, ProductosNodes.PrefixSubSector),
        (ProductosNodes.WinCategoria, ProductosNodes.PrefixCategoria),
    ];

    /// <summary>The window at its place: 0 sectors, 1 sub-sectors, 2 categories.</summary>
    public int WindowInPlace => Array.FindIndex(Levels, l => Screen.Require(l.Window).LocalPosition == Vector3.Zero);

    private UiNode Container(int level) => Screen.Require(Levels[level].Window).Require(ProductosNodes.Contenedor);

    public List<string> Rows(int level) => Container(level).Children
        .Where(n => n.ActiveSelf && n.Name.StartsWith(Levels[level].Prefix, StringComparison.Ordinal)).Select(n => n.Name).ToList();

    public UiNode Row(int level, int code) => Container(level).Require(Levels[level].Prefix + code);

    /// <summary>
    /// Taps the button inside the row, not the row node itself.
    /// </summary>
    public void Press(int level, int code) => t.Tap(Row(level, code).Require(ProductosNodes.RowBoton));

    public bool Ticked(int level, int code) => Row(level, code).Require(ProductosNodes.RowSelected).ActiveSelf;

    public bool HasArrow(int level, int code) => Row(level, code).Require(ProductosNodes.RowFlecha).ActiveSelf;

    public void Save() => t.Tap(Screen.Require(ProductosNodes.BtnGuardar));

    /// <summary>
    /// Reads the controller's lists to save, not the ticks on screen, so a test can check one
    /// against the other.
    /// </summary>
    public (string Sectores, string SubSectores, string Categorias) Lists =>
        (PerfilController.CodeList(Controller.SectoresToSave), PerfilController.CodeList(Controller.SubSectoresToSave),
         PerfilController.CodeList(Controller.CategoriasToSave));
}
