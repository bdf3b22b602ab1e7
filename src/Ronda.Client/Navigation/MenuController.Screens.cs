using System.Numerics;
using Ronda.Client.Core;
using Ronda.Platform.Ui;

namespace Ronda.Client.Navigation;

public sealed partial class MenuController
{
    public const string ProximamenteText = "Proximamente!";

    protected override void OnStart()
    {
        if (viewPreLogin)
        {
            showPreLogin();
        }
        else
        {
            appController.parametrosController.loadParametros();
            showLoginRegistrados();
        }
        foreach (var id in new[] { ScreenId.ScreenDesafiosOpen, ScreenId.ScreenDesafiosIndividual, ScreenId.ScreenDirectorio })
        {
            SetChildActive(Screen(id), BackButtonNodes.Atras, true);
            SetChildActive(Screen(id), BackButtonNodes.AtrasReu, false);
        }
        SetChatBadge(false);
        ShowDemoAccounts();
    }

    /// <summary>The chat keep-alive: every <see cref="timeToCheckConnect"/> seconds of frame time.</summary>
    protected override void FrameTick(float deltaSeconds)
    {
        if (countTimeToCheckConnect >= timeToCheckConnect)
        {
            appController.chatController.validateConnect();
            countTimeToCheckConnect = 0;
        }
        countTimeToCheckConnect += deltaSeconds;
    }

    /// <summary>Hides every managed screen at (5000, 0, 0), and the directory's recommendation notice.</summary>
    public void hidenAllScreen()
    {
        foreach (var id in ScreenCatalog.Managed)
        {
            var screen = _panels[id];
            screen.SetActive(false);
            screen.LocalPosition = Hidden;
        }
        ScreenDirectorio.FindChild(BackButtonNodes.RecomendadosMsg)?.SetActive(false);
    }

    /// <summary>Makes every managed screen active again where it is (for the translation pass).</summary>
    public void activeAllScreen()
    {
        foreach (var id in ScreenCatalog.Managed) _panels[id].SetActive(true);
    }

    /// <summary>
    /// The screen switch of the entry operations: remember the current screen, hide all, prepare the
    /// target, show it at (0, 0, 0) and make it current.
    /// </summary>
    /// <remarks>
    /// A screen opened anew starts at its top (not where an earlier visit, or another user, left it);
    /// going back to the screen just left, or showing the current one again, keeps its position.
    /// </remarks>
    public void SwitchTo(ScreenId target, Action? prepare = null, bool rememberBack = true)
    {
        bool returning = target == ScreenActiveBack || target == ScreenActive;
        if (rememberBack) ScreenActiveBack = ScreenActive;
        hidenAllScreen();
        if (!returning) ScrollToTop(Screen(target));
        prepare?.Invoke();
        ShowAtOrigin(Screen(target));
        ScreenActive = target;
    }

    private static void ScrollToTop(UiNode screen)
    {
        foreach (var list in screen.GetComponentsInChildren<ScrollView>(includeInactive: true)) list.ScrollToTop();
    }

    public static void ShowAtOrigin(UiNode screen)
    {
        screen.SetActive(true);
        screen.LocalPosition = Vector3.Zero;
    }

    /// <summary>Back to the previous screen; the navigator remembers one step only.</summary>
    public void clickScreenBack()
    {
        if (ScreenActiveBack is not { } back) return;
        Log.Write("Back:" + Screen(back).Name);
        hidenAllScreen();
        ShowAtOrigin(Screen(back));
        ScreenActive = back;
    }

    public void showLoading() => ShowAtOrigin(ScreenLoading);

    public void hidenLoading()
    {
        ScreenLoading.SetActive(false);
        ScreenLoading.LocalPosition = Hidden;
    }

    public void showMessageProximamente() => appController.messageController.showMessageAceptar(ProximamenteText);

    /// <summary>Gives the keyboard focus to the text input of <paramref name="obj"/> (search icons).</summary>
    public void showBuscador(UiNode obj)
    {
        var input = obj.GetComponent<TextInput>() ?? obj.GetComponentsInChildren<TextInput>().FirstOrDefault();
        if (input != null) App.Focus(input);
    }

    /// <summary>Turns the unread-chats badge of the home screen's chat button on or off.</summary>
    public void SetChatBadge(bool visible)
    {
        var badge = ScreenHome.Find(HomeNodes.ChatBadge)?.GetComponent<Picture>();
        var text = ScreenHome.Find(HomeNodes.ChatBadgeText)?.GetComponent<Label>();
        if (badge != null) badge.Enabled = visible;
        if (text != null) text.Enabled = visible;
    }

    internal static void SetChildActive(UiNode screen, string name, bool active) => screen.FindChild(name)?.SetActive(active);

    /// <summary>Runs a bound operation of another feature by name, or "Proximamente!" while that feature is not built.</summary>
    internal void RunOrProximamente(string operation, object? argument = null)
    {
        if (!App.TryRun(operation, argument)) showMessageProximamente();
    }
}
