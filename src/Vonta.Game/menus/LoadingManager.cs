/*
 * Covers the screen while something is awaited and animates two rings on the cover until it is
 * taken down. The active state of splashCanvasHide links the parts: ShowLoading switches it on and
 * then starts the Spin routine, and Spin keeps checking it and ends by itself once HideLoading
 * switches it off. The routine's handle is kept so that repeated ShowLoading calls share one
 * running spinner.
 */
using Vonta.Engine;
using Vonta.Engine.Scene;
using Vonta.Engine.Timing;
using Vonta.Engine.Tweens;
using Vonta.Engine.Ui;
using Vonta.Game.I18n;

namespace Vonta.Game.Menus;

/// <summary>The full-screen loading cover with its message and the two-colour spinner.</summary>
public sealed class LoadingManager
{
    public LoadingManager(GameEngine engine, UiNode parent)
    {
        _engine = engine;
        root = parent.Add(new UiNode("loading")).Stretch();
        splashCanvasHide = root.Add(new Panel("cover") { BackgroundColor = MenuStyle.Hardwood.WithAlpha(235) }).Stretch();
        loaderImage0 = splashCanvasHide.Add(new Image("spinner0") { FillMethod = FillMethod.Radial, RaycastTarget = false }).Centered(160, 160);
        // This ring fills counter-clockwise, so the equal FillAmount that Spin gives both rings
        // makes them sweep in opposite directions.
        loaderImage1 = splashCanvasHide.Add(new Image("spinner1") { FillMethod = FillMethod.Radial, FillClockwise = false, RaycastTarget = false }).Centered(120, 120);
        loadingText = splashCanvasHide.Add(MenuStyle.Text("loadingText", "", MenuStyle.BodySize)).Anchor(UiAnchor.Center, 1200, 100, 0, 150);
        overlay = root.Add(new Panel("overlay") { BackgroundColor = Rgba.Clear }).Stretch();
        splashCanvasHide.SetActive(false);
        overlay.SetActive(false);
    }

    private readonly GameEngine _engine;
    private RoutineHandle? _spinner;

    public readonly UiNode root;
    public readonly Panel splashCanvasHide;
    public readonly Label loadingText;
    public readonly Image loaderImage0;
    public readonly Image loaderImage1;
    public Rgba color0 = MenuStyle.Ochre;
    public Rgba color1 = MenuStyle.Terracotta;
    /// <summary>An extra input-blocking layer; callers that want input blocked switch it on.</summary>
    public readonly Panel overlay;

    public bool IsShown => splashCanvasHide.ActiveInHierarchy;

    /// <param name="message">The text key of what is being waited for.</param>
    public void ShowLoading(string message)
    {
        _engine.Log.Message("ShowLoading");
        root.SetAsLastSibling();
        // The cover has to be active before Spin starts, because the routine ends at once when it
        // finds the cover inactive.
        splashCanvasHide.SetActive(true);
        loadingText.Show(message);
        // The pattern matches a null handle as well as a finished one. A second Spin beside a
        // running one would turn the rings two degrees a frame and mix two fill phases.
        if (_spinner is not { IsRunning: true }) _spinner = _engine.StartRoutine(Spin(), "LoadingSpinner");
    }

    public void HideLoading()
    {
        _engine.Log.Message("HideLoading");
        overlay.SetActive(false);
        splashCanvasHide.SetActive(false);
    }

    /// <summary>Fill up in one colour pair, empty in the swapped pair, turning a degree a step; stops when hidden.</summary>
    private IEnumerable<Wait?> Spin()
    {
        var swapped = false;
        while (splashCanvasHide.ActiveInHierarchy)
        {
            loaderImage0.Color = swapped ? color1 : color0;
            loaderImage1.Color = swapped ? color0 : color1;
            var start = _engine.Time;
            while (splashCanvasHide.ActiveInHierarchy)
            {
                // Progress through a one-second phase: begun at 12.0, it is 0.25 at 12.25, and a
                // late frame at 13.4 gives 1 rather than 1.4.
                var t = (float)Math.Clamp(_engine.Time - start, 0, 1);
                var v = Easing.Evaluate(Ease.EaseInOutSine, t);
                // The plain phase runs from 0 to 1 and the swapped one from 1 back to 0, so the
                // fill does not jump when the phases change. At t = 0.25 the eased value is about
                // 0.15, giving a fill of 0.15 or 0.85.
                var fill = swapped ? 1 - v : v;
                loaderImage0.FillAmount = loaderImage1.FillAmount = fill;
                loaderImage0.Rotation += 1;
                loaderImage1.Rotation += 1;
                if (t >= 1) break;
                yield return Wait.Frame;
            }
            swapped = !swapped;
            // Leaves the finished fill up for a frame before the colours swap.
            yield return Wait.Frame;
        }
    }
}
