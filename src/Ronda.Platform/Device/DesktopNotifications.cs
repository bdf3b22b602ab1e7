namespace Ronda.Platform.Device;

/// <summary>The desktop's notifications: a title, a short body, and what a click on it does.</summary>
public interface IDesktopNotifications
{
    /// <summary>Shows a notification; <paramref name="clicked"/> may run on any thread.</summary>
    void Show(string title, string body, Action clicked);
}
