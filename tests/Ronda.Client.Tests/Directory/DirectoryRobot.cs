using Ronda.Client.Directories;
using Ronda.Client.Navigation;
using Ronda.Client.Tests.Support;
using Ronda.Platform.Ui;

namespace Ronda.Client.Tests.Directories;

/// <summary>The directory screen as a user sees it: rows, search, tabs, filters, scrolling.</summary>
internal sealed class DirectoryRobot(TestApp t)
{
    public UiNode Screen => t.Screen(ScreenId.ScreenDirectorio);
    public DirectorioController Controller => t.AppController.directorioController;

    public void SignInAs(int code) => t.AppController.perfilController.User.PerCodigo = code;

    public void Open() => t.Host.Execute(() => t.Menu.showDirectorio());
    public void OpenRecommendations() => t.Host.Execute(() => t.Menu.showRecomendados());

    public List<UiNode> Rows => Screen.Require(DirectorioNodes.Content).Children
        .Where(n => n.Tag == DirectorioController.Tag && n.ActiveInHierarchy).ToList();

    public List<string> RowNames => Rows.Select(r => r.Name).ToList();

    public UiNode Row(int code) => Screen.Require(DirectorioNodes.Content + "/Perfil_" + code);

    public string RowText(int code, string child) => Row(code).Require(child).RequireComponent<Label>().Text;

    public Picture RowPicture(int code) => Row(code).Require(DirectorioNodes.RowIcono).RequireComponent<Picture>();

    /// <summary>One long roll of the wheel over the list, which stops at its end.</summary>
    public void ScrollToEnd() => t.Host.Scroll(Screen.Require(DirectorioNodes.Scroll).Path, -200);

    /// <summary>Types into the search box and presses Enter, which ends the editing.</summary>
    public void Search(string text)
    {
        Assert.True(t.Host.Type(Screen.Require(DirectorioNodes.Buscador).Path, text));
        t.Host.Key(Ronda.Platform.Ui.UiKey.Enter);
        t.Pump();
    }

    public void TapSearchButton() => t.Tap(Screen.Require(DirectorioNodes.BtnBuscar));

    public bool FiltersShown => Screen.Require(DirectorioNodes.Filtros).ActiveInHierarchy;

    public void TapRow(int code) => t.Tap(Row(code).Require(DirectorioNodes.RowVerPerfil));

    public List<RecordedRequest> ListRequests => t.Backend.To(DirectoryFixtures.ListPath).ToList();
}
