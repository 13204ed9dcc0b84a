using Vonta.Engine.Tweens;

namespace Vonta.Desktop.Board;

/// <summary>
/// The board's opening motion over one second: the carved board unfolds side 1's half from −163° to 0
/// (sine in); the flat board swings its lid from 0 to 240° (sine in and out) and then hides it.
/// </summary>
public sealed class BoardOpening
{
    public const float Duration = 1f;
    private float _time;
    private bool _running;

    public event Action? Completed;

    public bool Running => _running;

    public void Start(BoardView view)
    {
        _time = 0;
        _running = true;
        view.AnchorVisible = true;
        view.AnchorAngle = view.BoardModel == 0 ? -163f : 0f;
    }

    public void Update(BoardView view, float dt)
    {
        if (!_running) return;
        _time += dt;
        var t = Math.Min(1f, _time / Duration);
        view.AnchorAngle = view.BoardModel == 0
            ? -163f + 163f * Easing.Evaluate(Ease.EaseInSine, t)
            : 240f * Easing.Evaluate(Ease.EaseInOutSine, t);
        if (t < 1f) return;
        _running = false;
        // Side 1 goes back to its place on the board; the flat board's lid is put away.
        view.AnchorAngle = view.BoardModel == 0 ? 0f : 240f;
        view.AnchorVisible = false;
        Completed?.Invoke();
    }
}
