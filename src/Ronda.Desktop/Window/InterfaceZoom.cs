using Raylib_cs;

namespace Ronda.Desktop.Window;

public enum ZoomCommand { None, In, Out, Reset }

/// <summary>
/// The interface zoom (an accessibility setting): a factor on the layout's natural scale, in fixed
/// steps from 80 % to 200 %, changed by Ctrl+plus, Ctrl+minus, Ctrl+0 and Ctrl+wheel.
/// </summary>
public sealed class InterfaceZoom(float value = 1)
{
    public static readonly IReadOnlyList<float> Steps = [0.8f, 0.9f, 1f, 1.1f, 1.25f, 1.5f, 1.75f, 2f];

    public float Value { get; private set; } = Snap(value);

    /// <summary>The step nearest to a remembered value; 100 % for a value that is not a zoom at all.</summary>
    public static float Snap(float value)
    {
        if (!float.IsFinite(value) || value < Steps[0] / 2 || value > Steps[^1] * 2) return 1;
        return Steps.MinBy(s => MathF.Abs(s - value));
    }

    /// <summary>
    /// Applies a command; a step in is taken only up to <paramref name="largest"/> (what the screen can
    /// show), so that pressing on at the limit does not pile up steps that must be undone unseen, and
    /// a step out starts from what is shown (a remembered zoom the window now holds less of).
    /// True when the value changed.
    /// </summary>
    public bool Apply(ZoomCommand command, float largest = float.MaxValue)
    {
        int at = IndexOf(Value);
        int shown = at;
        while (shown > 0 && Steps[shown] > largest * 1.001f) shown--;
        float next = command switch
        {
            ZoomCommand.In when at + 1 < Steps.Count && Steps[at + 1] <= largest * 1.001f => Steps[at + 1],
            ZoomCommand.Out when shown > 0 => Steps[shown - 1],
            ZoomCommand.Reset => 1,
            _ => Value,
        };
        if (next == Value) return false;
        Value = next;
        return true;
    }

    /// <summary>
    /// The shortcut a key press makes with Control held. The keypad's keys count by themselves; the
    /// others by what they type in the layout in use (<paramref name="typed"/>: "+" or the "=" it sits
    /// on, "-", "0"), or, where that cannot be read, by their places on a US keyboard.
    /// </summary>
    public static ZoomCommand ForKey(KeyboardKey key, string? typed) => key switch
    {
        KeyboardKey.KpAdd or KeyboardKey.KpEqual => ZoomCommand.In,
        KeyboardKey.KpSubtract => ZoomCommand.Out,
        KeyboardKey.Kp0 => ZoomCommand.Reset,
        _ when typed != null => typed switch
        {
            "+" or "=" => ZoomCommand.In,
            "-" => ZoomCommand.Out,
            "0" => ZoomCommand.Reset,
            _ => ZoomCommand.None,
        },
        KeyboardKey.Equal => ZoomCommand.In,
        KeyboardKey.Minus => ZoomCommand.Out,
        KeyboardKey.Zero => ZoomCommand.Reset,
        _ => ZoomCommand.None,
    };

    private static int IndexOf(float value)
    {
        for (int i = 0; i < Steps.Count; i++)
            if (Steps[i] == value) return i;
        return 2;
    }
}

/// <summary>Ctrl+wheel: a step per notch rolled away (in) or towards the user (out); a touchpad's fractions add up to whole notches.</summary>
public sealed class ZoomWheel
{
    private float _notches;

    public ZoomCommand Roll(float notches)
    {
        _notches += notches;
        if (MathF.Abs(_notches) < 1) return ZoomCommand.None;
        var command = _notches > 0 ? ZoomCommand.In : ZoomCommand.Out;
        _notches = 0;
        return command;
    }
}
