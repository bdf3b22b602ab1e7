using Ronda.Client.Navigation;
using Ronda.Platform.Ui;

namespace Ronda.Client.Core;

/// <summary>Turns the device's back key (Escape) into the right navigation step, once per frame.</summary>
public sealed class quitApp : Behaviour
{
    /// <summary>The back buttons looked for on the current screen, in this order.</summary>
    public static readonly IReadOnlyList<string> BackButtons =
    [
        "btnatras", "btnatrasdir", "btnatrasspk", "btnatrasspon", "btnatrasenv", "btnatrasmapa",
        "btnatrasrec", "btnatrashome", "btnatrasreu", "btnatrasdes", "btnatrasact",
    ];

    public AppController appController = null!;

    public RondaApp App { get; internal set; } = null!;

    protected override void Start() =>
        appController = Node.Tree?.FindAnywhere(AppController.NodeName)?.GetComponent<AppController>() ?? App.AppController;

    protected override void FrameTick(float deltaSeconds)
    {
        if (!App.BackPressedThisFrame()) return;
        // An open dialog lies above everything: back closes it and nothing else happens this frame
        // (an open drop-down list already took the key in the tree).
        if (appController.messageController is { IsOpen: true } message)
        {
            message.hidenMessage();
            return;
        }

        var menu = appController.menuController;
        // The guided demo lies above the screen: back closes it and goes no further (on the home
        // screen it would otherwise quit the app from under the demo).
        if (menu.DemoVisible)
        {
            menu.backDemo();
            return;
        }

        if (menu.ScreenActive == ScreenId.ScreenHome && menu.Screen(ScreenId.ScreenHome).Name == HomeNodes.Screen)
        {
            App.Log.Write("QuitApp");
            App.Quit();
        }
        if (menu.ScreenLogin.LocalPosition.X == 0)
        {
            App.Log.Write("showPreLogin");
            GoToEntry(menu);
        }
        if (menu.ScreenPerfilDatos.LocalPosition.X == 0) GoToEntry(menu);
        if (menu.ScreenHome.LocalPosition.X == 0 && menu.ScreenHome.Require(HomeNodes.BotonesInvitados).ActiveInHierarchy)
        {
            App.Log.Write("showPreLogin");
            GoToEntry(menu);
        }

        if (menu.ScreenActive is not { } active) return;
        var screen = menu.Screen(active);
        foreach (var name in BackButtons)
        {
            var button = screen.FindChild(name);
            if (button is null || !button.ActiveInHierarchy) continue;
            button.GetComponent<Button>()?.Click();
            return;
        }
    }

    private static void GoToEntry(MenuController menu)
    {
        if (menu.viewPreLogin) menu.showPreLogin();
        else menu.showLoginRegistrados();
    }
}
