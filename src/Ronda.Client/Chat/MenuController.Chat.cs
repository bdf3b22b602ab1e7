using Ronda.Client.Chat;

namespace Ronda.Client.Navigation;

/// <summary>The navigator's entries of the chat screens.</summary>
public sealed partial class MenuController
{
    private ChatClientBehavior Chat => appController.chatController;

    /// <summary>The home screen's chat button: the badge goes off and the browser opens.</summary>
    public void clickBotonChats()
    {
        SetChatBadge(false);
        showChatBrowser(1);
    }

    /// <summary>Opens the browser; a <paramref name="find"/> other than 0 loads its list.</summary>
    public void showChatBrowser(int find)
    {
        ScreenActiveBack = ScreenActive;
        hidenAllScreen();
        if (find != 0) Chat.getAllChatBrowser();
        ShowAtOrigin(ScreenChatBrowser);
        ScreenActive = ScreenId.ScreenChatBrowser;
    }

    /// <summary>From a conversation back to the browser, whose list is loaded again.</summary>
    public void backToChatBrowser()
    {
        foreach (var node in ScreenChat.FindActiveWithTag(ChatNodes.BubbleTag)) node.Destroy();
        hidenAllScreen();
        Chat.getAllChatBrowser();
        ShowAtOrigin(ScreenChatBrowser);
        ScreenActive = ScreenId.ScreenChatBrowser;
    }

    public void showChat() => SwitchTo(ScreenId.ScreenChat, () => Chat.getAllConversacion());

    /// <summary>The routine of the cancel confirmation.</summary>
    public void cancelarChat() => Chat.clickCancelarChat();

    /// <summary>The routine of the sharing confirmation.</summary>
    public void compartirDatosContacto() => Chat.compartirDatos();
}
