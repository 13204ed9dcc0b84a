using System.Globalization;
using Vonta.Engine;
using Vonta.Engine.Timing;

namespace Vonta.Game.Gameplay;

/// <summary>
/// The waits of the routines that show a move, scaled by the player's animation speed, and the skip
/// that finishes the move on screen at once. Only the showing changes: the routines run the same steps
/// in the same order, so the board, the points and the events sent are those of the 1x speed.
/// </summary>
public sealed class AnimationPace(GameEngine engine)
{
    public const string PreferenceKey = "AnimationSpeed";

    private static readonly Wait Immediate = Wait.Until(static () => true);

    private long _moveFrame = -1;
    private bool _skipping;

    public AnimationSpeed speed = AnimationSpeed.X1;

    /// <summary>True from a skip until the move on screen has ended.</summary>
    public bool IsSkipping => _skipping;

    /// <summary>A move starts being shown (the sowing of a fresh tap, not a follow-on).</summary>
    public void BeginMove()
    {
        _skipping = false;
        _moveFrame = engine.FrameCount;
    }

    /// <summary>The move on screen has ended: the next one is shown at the chosen speed again.</summary>
    public void EndMove() => _skipping = false;

    /// <summary>Finish the move being shown; does nothing when no move is on screen.</summary>
    public void Skip(bool moveOnScreen)
    {
        if (moveOnScreen) _skipping = true;
    }

    /// <summary>What a showing routine yields where the 1x pace waits this many seconds.</summary>
    public Wait Seconds(double seconds)
    {
        if (_skipping || speed == AnimationSpeed.Instant)
        {
            // Never all within the frame the move began in: the tap's own events go out before its end.
            if (engine.FrameCount > _moveFrame) return Immediate;
            var began = _moveFrame;
            return Wait.Until(() => _skipping || engine.FrameCount > began);
        }
        var deadline = engine.Time + seconds / (int)speed;
        return Wait.Until(() => _skipping || engine.Time + 1e-7 >= deadline);
    }

    /// <summary>A wait outside the move itself (the computer's pause before its tap): scaled, never skipped.</summary>
    public Wait Delay(double seconds) =>
        speed == AnimationSpeed.Instant ? Wait.Frame : Wait.Seconds(seconds / (int)speed);

    public static string Format(AnimationSpeed speed) => speed == AnimationSpeed.Instant ? "instant" : ((int)speed).ToString(CultureInfo.InvariantCulture);

    /// <summary>"1", "2", "4" or "instant" (as stored and as given on the command line).</summary>
    public static bool TryParse(string? text, out AnimationSpeed speed)
    {
        speed = AnimationSpeed.X1;
        switch (text?.Trim().ToLowerInvariant())
        {
            case "1": case "1x": speed = AnimationSpeed.X1; return true;
            case "2": case "2x": speed = AnimationSpeed.X2; return true;
            case "4": case "4x": speed = AnimationSpeed.X4; return true;
            case "instant": speed = AnimationSpeed.Instant; return true;
            default: return false;
        }
    }

    /// <summary>Reads the stored speed; an absent or unreadable value is 1x.</summary>
    public void Load()
    {
        var stored = engine.Prefs.GetString(PreferenceKey, "1");
        if (TryParse(stored, out var s)) speed = s;
        else
        {
            engine.Log.Warning("Animation speed \"" + stored + "\" is not 1, 2, 4 or instant; 1x is used");
            speed = AnimationSpeed.X1;
        }
    }

    public void Store(AnimationSpeed value)
    {
        speed = value;
        engine.Prefs.SetString(PreferenceKey, Format(value));
        engine.Prefs.Save();
    }
}
