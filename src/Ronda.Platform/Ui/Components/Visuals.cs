using Ronda.Platform.Media;

namespace Ronda.Platform.Ui;

public enum TextAlign { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>Text drawn inside the node's rectangle.</summary>
public sealed class Label : UiComponent
{
    private string _text = "";
    private UiColor _color = new(33, 33, 33);
    private float _fontSize = 30;
    private TextAlign _align = TextAlign.Left;
    private bool _wrap = true, _bold;

    public string Text { get => _text; set { if (_text != value) { _text = value ?? ""; Changed(); } } }
    public UiColor Color { get => _color; set { _color = value; Changed(); } }
    public float FontSize { get => _fontSize; set { _fontSize = value; Changed(); } }
    public TextAlign Alignment { get => _align; set { _align = value; Changed(); } }
    public bool Wrap { get => _wrap; set { _wrap = value; Changed(); } }
    public bool Bold { get => _bold; set { _bold = value; Changed(); } }

    /// <summary>
    /// When above zero, a text that does not fit its box (a word wider than it, more lines than it
    /// holds) is drawn a step smaller, down to this size, rather than cut.
    /// </summary>
    public float MinFontSize { get => _minFontSize; set { _minFontSize = value; Changed(); } }

    private float _minFontSize;

    /// <summary>A line cut by the box (too wide, or the last one that fits) ends in "…" so the cut shows.</summary>
    public bool Ellipsis { get => _ellipsis; set { _ellipsis = value; Changed(); } }

    private bool _ellipsis;

    /// <summary>Lines broken for the last width drawn; rebuilt when the text, size, wrap or width change.</summary>
    internal LabelLines? Lines;

    protected internal override void CopyTo(UiComponent clone)
    {
        base.CopyTo(clone);
        var c = (Label)clone;
        (c._text, c._color, c._fontSize, c._align, c._wrap, c._bold, c._minFontSize, c._ellipsis) = (_text, _color, _fontSize, _align, _wrap, _bold, _minFontSize, _ellipsis);
    }
}

/// <summary>
/// A decoded picture scaled into the node, multiplied by <see cref="Tint"/>. Without a picture the
/// node is filled with the tint (a plain coloured shape).
/// </summary>
public sealed class Picture : UiComponent
{
    private Bitmap? _bitmap;
    private UiColor _tint = UiColor.White;
    private bool _preserveAspect = true;
    private float _cornerRadius;

    public Bitmap? Bitmap { get => _bitmap; set { _bitmap = value; Changed(); } }
    public UiColor Tint { get => _tint; set { _tint = value; Changed(); } }
    public bool PreserveAspect { get => _preserveAspect; set { _preserveAspect = value; Changed(); } }

    /// <summary>Rounds the corners; half the node's smaller side draws a circle (avatars).</summary>
    public float CornerRadius { get => _cornerRadius; set { _cornerRadius = value; Changed(); } }

    /// <summary>Whether a tap on the picture stops here instead of reaching what lies beneath.</summary>
    public bool BlocksInput { get; set; }

    protected internal override void CopyTo(UiComponent clone)
    {
        base.CopyTo(clone);
        var c = (Picture)clone;
        (c._bitmap, c._tint, c._preserveAspect, c._cornerRadius, c.BlocksInput) = (_bitmap, _tint, _preserveAspect, _cornerRadius, BlocksInput);
    }
}

/// <summary>A filled (optionally rounded, shadowed, bordered) rectangle: backgrounds, cards, bars.</summary>
public sealed class Panel : UiComponent
{
    private UiColor _fill = UiColor.White, _borderColor = UiColor.Transparent;
    private float _cornerRadius, _shadow, _borderWidth;

    public UiColor Fill { get => _fill; set { _fill = value; Changed(); } }
    public float CornerRadius { get => _cornerRadius; set { _cornerRadius = value; Changed(); } }

    /// <summary>Soft shadow size in pixels; 0 draws none.</summary>
    public float Shadow { get => _shadow; set { _shadow = value; Changed(); } }
    public UiColor BorderColor { get => _borderColor; set { _borderColor = value; Changed(); } }
    public float BorderWidth { get => _borderWidth; set { _borderWidth = value; Changed(); } }

    /// <summary>Panels stop taps by default, so a dialog's backdrop blocks what lies beneath.</summary>
    public bool BlocksInput { get; set; } = true;

    protected internal override void CopyTo(UiComponent clone)
    {
        base.CopyTo(clone);
        var c = (Panel)clone;
        (c._fill, c._cornerRadius, c._shadow, c._borderColor, c._borderWidth, c.BlocksInput) =
            (_fill, _cornerRadius, _shadow, _borderColor, _borderWidth, BlocksInput);
    }
}
