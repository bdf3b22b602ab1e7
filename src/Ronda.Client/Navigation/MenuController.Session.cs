
namespace Ronda.Client.Navigation;

public sealed partial class MenuController
{
    /// <summary>The entry screen.</summary>
    public void showPreLogin()
    {
        Log.Write("showPreLogin");
        appController.qrController.StopWork();
        ApplyTabletScaling();
        SwitchTo(ScreenId.ScreenPreLogin);
        appController.parametrosController.loadParametros();
    }

    public void showLoginRegistrados()
    {
        tipoLogin = 1;
        SwitchTo(ScreenId.ScreenLogin, () => ShowLoginForm(registered: true));
    }

    public void showLoginNoRegistrados()
    {
        tipoLogin = 2;
        SwitchTo(ScreenId.ScreenLogin, () => ShowLoginForm(registered: false));
    }

    private void ShowLoginForm(bool registered)
    {
        ScreenLogin.Require(LoginNodes.Registrados).SetActive(registered);
        ScreenLogin.Require(LoginNodes.NoRegistrados).SetActive(!registered);
        // Without an entry screen there is nothing to go back to.
        ScreenLogin.Require(LoginNodes.Volver).SetActive(viewPreLogin);
    }

    /// <summary>On a tablet the UI root follows the screen height instead of the width.</summary>
    private void ApplyTabletScaling()
    {
        if (App.DeviceModel.Contains("iPad", StringComparison.Ordinal)) App.ScaleFollowsHeight = true;
    }
}
