using System.Runtime.InteropServices;

namespace Ronda.Platform.Device;

/// <summary>Device services: model name, the vibration cue and the quit request.</summary>
public interface IDevice
{
    string ModelName { get; }

    /// <summary>Asks for a short attention cue; the desktop turns it into a window flash or a sound.</summary>
    void Vibrate();

    event Action? VibrationRequested;

    /// <summary>Asks the application to close its window and end the loop after the current frame.</summary>
    void Quit();

    bool QuitRequested { get; }

    event Action? Quitting;
}

public sealed class DesktopDevice : IDevice
{
    public string ModelName { get; } = RuntimeInformation.OSDescription;

    public bool QuitRequested { get; private set; }

    public event Action? VibrationRequested;

    public event Action? Quitting;

    public void Vibrate() => VibrationRequested?.Invoke();

    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Quitting?.Invoke();
    }
}
