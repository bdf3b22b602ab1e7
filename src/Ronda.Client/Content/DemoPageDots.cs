using System.Numerics;
using Ronda.Platform.Ui;

namespace Ronda.Client.Content;

/// <summary>
/// The demo's page dots: one per slide the user's profile type reaches, the current one larger and
/// solid, on a pill that fits them. Slides meant for another type get no dot.
/// </summary>
public sealed class DemoPageDots
{
    public const string RowNode = "puntos";
    public const string DotNode = "punto";

    private const float Spacing = 24, Small = 10, Large = 16, Margin = 14;

    private readonly UiNode _row;
    private readonly UiNode _template;
    private readonly List<UiNode> _dots = [];

    public DemoPageDots(UiNode screen)
    {
        _row = screen.FindDescendant(RowNode) ?? throw new InvalidOperationException($"The demo screen has no \"{RowNode}\".");
        _template = _row.Require(DotNode);
        _template.SetActive(false);
    }

    /// <summary>The dots shown now (active ones), in order.</summary>
    public IReadOnlyList<UiNode> Dots => _dots;

    /// <summary>Which of the dots is the current slide's, or -1 when the slide shown is not one of the user's.</summary>
    public int Current { get; private set; } = -1;

    public void Show(IReadOnlyList<int> tiposPerfil, int cantidad, int posicion, int tipoUsuario)
    {
        var propias = Enumerable.Range(0, cantidad).Where(p => DemoStepping.EsParaUsuario(tiposPerfil, p, tipoUsuario)).ToList();
        while (_dots.Count < propias.Count) _dots.Add(_template.Clone(_row, DotNode + _dots.Count));
        while (_dots.Count > propias.Count)
        {
            _dots[^1].Destroy();
            _dots.RemoveAt(_dots.Count - 1);
        }
        Current = propias.IndexOf(posicion);
        _row.SetActive(propias.Count > 1);
        _row.Size = new Vector2(Math.Max(0, propias.Count - 1) * Spacing + Large + 2 * Margin, _row.Size.Y);
        for (var i = 0; i < _dots.Count; i++)
        {
            var dot = _dots[i];
            var current = i == Current;
            dot.SetActive(true);
            dot.Size = new Vector2(current ? Large : Small);
            dot.AnchoredPosition = new Vector2((i - (_dots.Count - 1) / 2f) * Spacing, 0);
            if (dot.GetComponent<Panel>() is { } panel)
            {
                panel.CornerRadius = dot.Size.X / 2;
                panel.Fill = current ? UiColor.White : UiColor.White.WithAlpha(130);
            }
        }
    }
}
