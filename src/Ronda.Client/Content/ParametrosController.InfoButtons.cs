using Ronda.Client.Navigation;
using Ronda.Platform.Ui;

namespace Ronda.Client.Content;

public sealed partial class ParametrosController
{
    /// <summary>The "i" button of a screen, a direct child of the screen.</summary>
    public const string InfoButtonNode = "btnInfo";

    /// <summary>The vote button's picture on the pitch screen.</summary>
    public const string VoteButtonPath = "info/btnvotar";

    public delegate ref bool FlagRef(ParametrosController c);

    /// <summary>An info-button kind: the demo parameter's Tipo, the screen whose button it wires, its flag.</summary>
    public sealed record InfoButtonKind(string Tipo, ScreenId Screen, string FlagName, FlagRef Flag);

    /// <summary>
    /// The fourteen kinds. "TipoDemoAsistentes" and "TipoDemoDirectorio" share the directory's
    /// button: it keeps the handler of the one processed last, and stays only when both came.
    /// </summary>
    public static readonly IReadOnlyList<InfoButtonKind> InfoButtonKinds =
    [
        new("TipoDemoDataPerfil", ScreenId.ScreenPerfilDatos, nameof(clickTipoDemoDataPerfil), c => ref c.clickTipoDemoDataPerfil),
        new("TipoDemoAsistentes", ScreenId.ScreenDirectorio, nameof(clickTipoDemoAsistentes), c => ref c.clickTipoDemoAsistentes),
        new("TipoDemoActividades", ScreenId.ScreenActividades, nameof(clickTipoDemoActividades), c => ref c.clickTipoDemoActividades),
        new("TipoDemoQRCodigo", ScreenId.ScreenQRGenerador, nameof(clickTipoDemoQRCodigo), c => ref c.clickTipoDemoQRCodigo),
        new("TipoDemoQRRanking", ScreenId.ScreenQRPuntos, nameof(clickTipoDemoQRRanking), c => ref c.clickTipoDemoQRRanking),
        new("TipoDemoDesafiosMenu", ScreenId.ScreenDesafiosMenu, nameof(clickTipoDemoDesafiosMenu), c => ref c.clickTipoDemoDesafiosMenu),
        new("TipoDemoDesafiosOpenPerfil", ScreenId.ScreenDesafiosOpenPerfil, nameof(clickTipoDemoDesafiosOpenPerfil), c => ref c.clickTipoDemoDesafiosOpenPerfil),
        new("TipoDemoProductos", ScreenId.ScreenProductos, nameof(clickTipoProductos), c => ref c.clickTipoProductos),
        new("TipoDemoDirectorio", ScreenId.ScreenDirectorio, nameof(clickTipoDirectorio), c => ref c.clickTipoDirectorio),
        new("TipoDemoNosAcompanian", ScreenId.ScreenNosAcompanian, nameof(clickTipoNosAcompanian), c => ref c.clickTipoNosAcompanian),
        new("TipoDemoExpositores", ScreenId.ScreenExpositores, nameof(clickTipoExpositores), c => ref c.clickTipoExpositores),
        new("TipoDemoCupones", ScreenId.ScreenCupones, nameof(clickTipoCupones), c => ref c.clickTipoCupones),
        new("TipoDemoComunidad", ScreenId.ScreenComunidad, nameof(clickTipoComunidad), c => ref c.clickTipoComunidad),
        new("TipoDemoReuSolicitar", ScreenId.ScreenSolicitar, nameof(clickTipoReuSolicitar), c => ref c.clickTipoReuSolicitar),
    ];

    public static InfoButtonKind? KindOf(string? tipo) => InfoButtonKinds.FirstOrDefault(k => k.Tipo == tipo);

    /// <summary>The info button of a screen, or null when the screen has none.</summary>
    public Button? BotonInfo(ScreenId screen) =>
        appController.menuController.Screen(screen).FindChild(InfoButtonNode)?.GetComponent<Button>();

    private void ConectarBotonInfo(ParametrosData parametro)
    {
        var kind = KindOf(parametro.Tipo);
        if (kind is null) return;
        ref bool flag = ref kind.Flag(this);
        if (flag) return;
        var button = BotonInfo(kind.Screen);
        if (button is null)
        {
            Log.Write($"{LogName}{kind.Screen} no tiene {InfoButtonNode}");
            return;
        }
        int orden = parametro.Orden;
        var menu = appController.menuController;
        button.OnClick.Set(() => menu.showDemo(orden));
        flag = true;
        if (kind.Tipo == "TipoDemoNosAcompanian") Log.Write("NosAcomp:" + orden);
    }

    private void OcultarBotonesSinDemo()
    {
        foreach (var kind in InfoButtonKinds)
        {
            if (kind.Flag(this)) continue;
            appController.menuController.Screen(kind.Screen).FindChild(InfoButtonNode)?.SetActive(false);
        }
    }
}
