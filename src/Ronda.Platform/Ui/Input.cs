namespace Ronda.Platform.Ui;

public enum UiKey
{
    Back, Enter, Tab, Backspace, Delete, Left, Right, Up, Down, Home, End, PageUp, PageDown,
    A, C, F, V, X, Z,
}

[Flags]
public enum KeyModifiers { None = 0, Shift = 1, Control = 2, Alt = 4 }

/// <summary>The system clipboard as the tree sees it.</summary>
public interface IClipboard
{
    string GetText();
    void SetText(string text);
}

/// <summary>An in-memory clipboard for headless runs.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string _text = "";
    public string GetText() => _text;
    public void SetText(string text) => _text = text;
}
