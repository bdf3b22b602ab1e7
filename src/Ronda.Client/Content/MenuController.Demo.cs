namespace Ronda.Client.Navigation;

public sealed partial class MenuController
{
    /// <summary>
    /// Opens the guided demo at slide number <paramref name="index"/> above the current screen.
    /// Not a screen switch: the screen beneath stays shown and remembered as it was.
    /// </summary>
    public void showDemo(int index)
    {
        if (!appController.demoController.startDemo(index)) return;
        ScreenDemo.SetActive(true);
        ScreenDemo.LocalPosition = System.Numerics.Vector3.Zero;
    }

    /// <summary>Closes the demo: it only moves out of view; the next screen switch hides it.</summary>
    public void backDemo() => ScreenDemo.LocalPosition = Hidden;

    /// <summary>Whether the demo is open above the current screen.</summary>
    public bool DemoVisible => ScreenDemo.ActiveInHierarchy && ScreenDemo.LocalPosition == System.Numerics.Vector3.Zero;
}
