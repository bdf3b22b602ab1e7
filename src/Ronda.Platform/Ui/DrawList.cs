using System.Runtime.InteropServices;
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

/// <summary>
/// What one frame draws, in order; rebuilt from the laid-out tree. Each rebuild is compared with the
/// one before it (commands and the pixel versions of their pictures), so a window can skip drawing
/// a frame that would look the same: whatever changes the interface (input, a finished task, a
/// timer, an animation, the caret) shows up as a new <see cref="Version"/>.
/// </summary>
public sealed class DrawList
{
    private List<DrawCommand> _commands = new(1024), _previous = new(1024);
    private List<int> _pictureVersions = [], _previousPictureVersions = [];

    public IReadOnlyList<DrawCommand> Commands => _commands;

    /// <summary>Bumped by every rebuild that differs from the one before; drawing it once is enough.</summary>
    public long Version { get; private set; }

    /// <summary>Starts a rebuild; the commands so far are kept to compare the new ones with.</summary>
    public void Clear()
    {
        (_previous, _commands) = (_commands, _previous);
        (_previousPictureVersions, _pictureVersions) = (_pictureVersions, _previousPictureVersions);
        _commands.Clear();
        _pictureVersions.Clear();
    }

    public void Add(in DrawCommand command)
    {
        _commands.Add(command);
        // A picture rewritten in place is the same command with new pixels.
        if (command.Picture is { } picture) _pictureVersions.Add(picture.Version);
    }

    /// <summary>Ends a rebuild: true (and a new <see cref="Version"/>) when it differs from the previous one.</summary>
    public bool Finish()
    {
        bool same = CollectionsMarshal.AsSpan(_commands).SequenceEqual(CollectionsMarshal.AsSpan(_previous))
            && CollectionsMarshal.AsSpan(_pictureVersions).SequenceEqual(CollectionsMarshal.AsSpan(_previousPictureVersions));
        if (!same) Version++;
        return !same;
    }
}
