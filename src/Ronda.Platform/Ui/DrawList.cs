using Ronda.Platform.Media;

namespace Ronda.Platform.Ui;

public enum DrawKind { Rect, RoundedRect, Picture, Text, ClipPush, ClipPop }

/// <summary>
/// One drawing step in canvas pixels (y down). Text commands are single laid-out lines whose
/// <see cref="DrawCommand.Rect"/> is the line's top-left corner, measured width and line height.
/// ClipPush carries the new clip rectangle (already intersected with the enclosing one); ClipPop
/// carries the clip rectangle that applies again after it, so a renderer can simply set it.
/// RoundedRect with <see cref="DrawCommand.Shadow"/> draws a soft shadow of that size below the shape.
/// A Picture's <see cref="DrawCommand.Color"/> is its tint and <see cref="DrawCommand.Radius"/> rounds its corners;
/// its <see cref="DrawCommand.Rotation"/> (degrees counter-clockwise, about the rect's centre) is its node's rotation.
/// </summary>
public readonly record struct DrawCommand(
    DrawKind Kind,
    RectF Rect,
    UiColor Color,
    float Radius = 0,
    float Shadow = 0,
    float BorderWidth = 0,
    UiColor BorderColor = default,
    Bitmap? Picture = null,
    string? Text = null,
    float FontSize = 0,
    bool Bold = false,
    float Rotation = 0);

/// <summary>What one frame draws, in order; rebuilt from the laid-out tree.</summary>
public sealed class DrawList
{
    private readonly List<DrawCommand> _commands = new(1024);

    public IReadOnlyList<DrawCommand> Commands => _commands;
    public void Clear() => _commands.Clear();
    public void Add(in DrawCommand command) => _commands.Add(command);
}
