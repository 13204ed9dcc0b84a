using System.Numerics;
using Vonta.Engine;
using Vonta.Engine.Ui;

namespace Vonta.Game.Menus;

/// <summary>
/// An empty seat that shows it is being searched for: a hollow disc with a ring of dots chasing round
/// it, moving on the engine's clock while it is shown.
/// </summary>
public sealed class SearchSpinner
{
    public const int Dots = 10;

    /// <summary>Seconds for the bright dot to go once round.</summary>
    public const float Period = 1.2f;

    public SearchSpinner(GameEngine engine, UiNode parent, string name, float size)
    {
        root = parent.Add(new Panel(name) { BackgroundColor = MenuStyle.Hardwood, CornerRadius = size / 2, RaycastTarget = false });
        root.SizeDelta = new Vector2(size);
        var dotSize = size * 0.11f;
        for (var i = 0; i < Dots; i++)
        {
            var angle = i * MathF.Tau / Dots;
            var dot = root.Add(new Panel("dot" + i) { BackgroundColor = MenuStyle.Ochre, CornerRadius = dotSize / 2, RaycastTarget = false })
                .Centered(dotSize, dotSize);
            dot.AnchoredPosition = new Vector2(MathF.Sin(angle), -MathF.Cos(angle)) * (size * 0.36f);
            _dots.Add(dot);
        }
        engine.Updated += Update;
        Update(0);
    }

    public readonly Panel root;
    private readonly List<Panel> _dots = new();
    private float _time;

    /// <summary>Which dot is brightest now; it moves on as time passes, so the seat visibly searches.</summary>
    public int Lead => (int)(_time / Period * Dots) % Dots;

    private void Update(float dt)
    {
        if (!root.ActiveInHierarchy) return;
        _time = (_time + dt) % (Period * 1000);
        var lead = _time / Period * Dots;
        for (var i = 0; i < _dots.Count; i++)
        {
            // Dots behind the lead fade out, like a comet's tail.
            var behind = ((lead - i) % Dots + Dots) % Dots;
            var alpha = Math.Clamp(1f - behind / Dots, 0.15f, 1f);
            _dots[i].BackgroundColor = MenuStyle.Ochre.WithAlpha((byte)(255 * alpha));
        }
    }
}
