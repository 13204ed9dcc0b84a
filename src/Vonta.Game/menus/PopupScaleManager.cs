using System.Numerics;
using Vonta.Engine;
using Vonta.Engine.Timing;
using Vonta.Engine.Tweens;
using Vonta.Engine.Ui;

namespace Vonta.Game.Menus;

/// <summary>Pops an alert's panel open and shrinks it away, then hands the press to the receiver.</summary>
public sealed class PopupScaleManager
{
    public PopupScaleManager(GameEngine engine, UIAlertView alerts, AlertView view, Panel panel)
    {
        _engine = engine;
        _alerts = alerts;
        _view = view;
        _panel = panel;
    }

    private readonly GameEngine _engine;
    private readonly UIAlertView _alerts;
    private readonly AlertView _view;
    private readonly Panel _panel;

    public object? target;
    public string callback = "";
    public string data = "";
    public Action? onOpenAnimationFinishAction;

    /// <summary>Set once a button was pressed: a second press while it shrinks must not call back twice.</summary>
    public bool IsClosing { get; private set; }

    public void OnOpenAnimationPlay(Action? action)
    {
        if (action is not null) onOpenAnimationFinishAction = action;
        ScaleTween(0.5f, 1.1f, 0.3f, 0.1f).OnComplete(() =>
            ScaleTween(1.1f, 1f, 0.2f, 0f).OnComplete(() => onOpenAnimationFinishAction?.Invoke()));
    }

    public void OnCloseAnimationPlay(object? _target, string? _callback, string? _data)
    {
        if (IsClosing) return;
        IsClosing = true;
        target = _target;
        callback = _callback ?? "";
        data = _data ?? "";
        // The open animation may still be running; the close takes over the panel's scale.
        _engine.Tweens.Cancel(_panel);
        _panel.Group ??= new CanvasGroup();
        _panel.Group.Interactable = false;
        ScaleTween(1f, 1.1f, 0.2f, 0.1f).OnComplete(() =>
            ScaleTween(1.1f, 0f, 0.2f, 0f).OnComplete(() => _engine.StartRoutine(FinishClose(), "AlertClose")));
    }

    private IEnumerable<Wait?> FinishClose()
    {
        _alerts.Hide(_view);
        yield return Wait.Seconds(0.2);
        if (callback.Length > 0) _alerts.SendCallback(target, callback, data);
        _view.Detach();
    }

    private Tween<float> ScaleTween(float from, float to, float duration, float delay)
    {
        var t = _engine.Tweens.Value(_panel, from, to, duration).SetEase(Ease.EaseInOutSine)
            .OnStep(v => _panel.Scale = new Vector2(v));
        if (delay > 0) t.SetDelay(delay);
        return t;
    }
}
