using Ronda.Client.Content;
using Ronda.Client.Navigation;
using Ronda.Client.Tests.Pictures;
using Ronda.Client.Tests.Support;
using Ronda.Platform.Media;
using Ronda.Platform.Ui;

namespace Ronda.Client.Tests.Demo;

/// <summary>Replies of the parameters call and of the slide pictures, as the backend sends them.</summary>
internal static class DemoScript
{
    public const string ParametrosPath = "/parametros";
    public const string PicturesPath = "/img/parametros/";

    public static string Reply(params string[] entries) =>
        $$"""{"ERROR":false,"MESSAGE":"","EXCEPTION":"","Parametros":[{{string.Join(",", entries)}}]}""";

    public static string Entry(string codigo, string valor = "", int orden = 0, string tipo = "", int tipoPerfil = 0, int reg = 1) =>
        $$"""{"Reg":{{reg}},"Codigo":"{{codigo}}","Valor":"{{valor}}","Orden":{{orden}},"Tipo":"{{tipo}}","TipoPerfil":{{tipoPerfil}}}""";

    public static string Slide(string valor, string tipo, int orden, int tipoPerfil = 0) =>
        Entry(ParametrosController.CodigoDemo, valor, orden, tipo, tipoPerfil);

    /// <summary>A slide picture whose size tells which one it is.</summary>
    public static byte[] Picture(int width, int height = 400) => PictureServerFake.Png(width, height);

    public static ScriptedBackend ServeSlide(this ScriptedBackend backend, string name, int width, int delayFrames = 0)
    {
        var reply = ScriptedReply.Bytes(Picture(width));
        return backend.On(PicturesPath + name.Replace(" ", "%20"), delayFrames > 0 ? reply.AfterFrames(delayFrames) : reply);
    }
}

/// <summary>The guided demo as a user sees it.</summary>
internal sealed class DemoRobot(TestApp t)
{
    public DemoController Demo => t.App.Controller<DemoController>();
    private UiNode Layer => t.Screen(ScreenId.ScreenDemo);

    public bool IsOpen => t.Menu.DemoVisible;
    public DemoPageDots Dots => Demo.PageDots;
    public Bitmap? Shown => Demo.fondo.Bitmap;

    /// <summary>The width of the slide shown (the scripts give every slide its own width).</summary>
    public int ShownWidth => Shown?.Width ?? 0;

    public void Next() => t.Tap(Layer.Require("btnsiguiente"));
    public void Previous() => t.Tap(Layer.Require("btnanterior"));
    public void Close() => t.Tap(Layer.Require("btncerrar"));

    /// <summary>Shows a screen as its entry operation does (its own feature may not load anything yet).</summary>
    public void Open(ScreenId screen) => t.Host.Execute(() => t.Menu.SwitchTo(screen));

    public UiNode InfoButton(ScreenId screen) => t.Screen(screen).Require(ParametrosController.InfoButtonNode);

    public void TapInfo(ScreenId screen) => t.Tap(InfoButton(screen));

    /// <summary>Pumps until every slide has its picture or has given up (none is the placeholder, or the frame limit).</summary>
    public bool WaitForSlides(int count) =>
        t.PumpUntil(() => Demo.txPantallas.Count == count && Demo.txPantallas.All(p => p != DemoController.Placeholder));
}
