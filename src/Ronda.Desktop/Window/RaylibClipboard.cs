using Raylib_cs;
using Ronda.Platform.Ui;

namespace Ronda.Desktop.Window;

/// <summary>The system clipboard through the window (must be used on the window's thread).</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string GetText() => Raylib.GetClipboardText_() ?? "";

    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");
}
