using Ronda.Platform.Device;

namespace Ronda.Client.Tests.Support;

/// <summary>A device whose model name a test chooses and whose quit request it can read.</summary>
public sealed class TestDevice : IDevice
{
    public string ModelName { get; set; } = "Test device";
    public bool QuitRequested { get; private set; }
    public int Vibrations { get; private set; }

    public event Action? VibrationRequested;
    public event Action? Quitting;

    public void Vibrate()
    {
        Vibrations++;
        VibrationRequested?.Invoke();
    }

    public void Quit()
    {
        QuitRequested = true;
        Quitting?.Invoke();
    }
}
