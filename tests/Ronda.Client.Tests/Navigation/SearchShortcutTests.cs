/*
 * Checks that Ctrl+F focuses the search field of the visible screen with its text selected, and
 * focuses nothing on the home screen or while a message dialog is up. Each test starts an app with
 * scripted directory and speaker replies, opens a screen and settles it, then sends the key and
 * looks at the focused input of the tree.
 */
using Ronda.Client.Directories;
using Ronda.Client.Navigation;
using Ronda.Client.Tests.Directories;
using Ronda.Client.Tests.Support;
using Ronda.Platform.Ui;

namespace Ronda.Client.Tests.Navigation;

/// <summary>Ctrl+F goes to the search field of the screen on show, and only there.</summary>
public class SearchShortcutTests
{
    private static TestApp Start() => TestApp.Start(b => b
        .OnJson(DirectoryFixtures.ListPath, DirectoryFixtures.Page())
        .OnJson(ContentFixtures.SpeakersPath, ContentFixtures.Speakers()));

    private static void PressCtrlF(TestApp t)
    {
        t.Host.Key(UiKey.F, KeyModifiers.Control);
        t.Pump();
    }

    [Theory]
    [InlineData("showDirectorio", ScreenId.ScreenDirectorio, DirectorioNodes.Buscador)]
    [InlineData("showSpeakers", ScreenId.ScreenSpeakers, SpeakersNodes.Buscador)]
    public void Ctrl_F_focuses_the_screens_search_with_the_last_search_selected(string open, ScreenId screen, string search)
    {
        using var t = Start();
        t.AppController.perfilController.User.PerCodigo = 125;
        Assert.True(t.Host.Execute(() => t.App.TryRun(open, null)));
        t.Settle();
        var input = t.Screen(screen).Require(search).RequireComponent<TextInput>();
        // An old search is left in the field so that the selection can be seen at work: typing Ana
        // must give Ana, not PérezAna.
        input.SetTextWithoutNotify("Pérez");

        PressCtrlF(t);

        Assert.Same(input, t.Host.Tree.FocusedInput);
        Assert.Equal("Pérez", input.SelectedText); // typing replaces the last search
        t.Host.TypeText("Ana");
        t.Pump();
        Assert.Equal("Ana", input.Text);
    }

    [Fact]
    public void Ctrl_F_does_nothing_on_a_screen_without_search_or_under_a_dialog()
    {
        using var t = Start();
        t.AppController.perfilController.User.PerCodigo = 125;
        t.Host.Execute(() => t.Menu.showHome());
        t.Settle();
        PressCtrlF(t); // the other screens' fields are in the tree, hidden
        Assert.Null(t.Host.Tree.FocusedInput);

        new DirectoryRobot(t).Open();
        t.Settle();
        // The shortcut reaches the directory's search field in the test above, so the null focus
        // here is owed to the dialog.
        t.Message.showMessageAceptar("Aviso");
        t.Pump();
        PressCtrlF(t);
        Assert.Null(t.Host.Tree.FocusedInput);
    }
}
