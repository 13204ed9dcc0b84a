using System.Globalization;

namespace Vonta.Game.Gameplay;

/// <summary>The game clock shown on the game screen.</summary>
public sealed class GameTimer
{
    public int hour;
    public int minute;
    public int second;
    public float t;
    public bool startTimer;

    public void StartGameTimer()
    {
        hour = minute = second = 0;
        t = 0;
        startTimer = true;
    }

    public void StopGameTimer() => startTimer = false;

    /// <summary>Stopped at zero: a new game's board is opening.</summary>
    public void Clear()
    {
        hour = minute = second = 0;
        t = 0;
        startTimer = false;
    }

    public void Update(float dt)
    {
        if (!startTimer) return;
        t += dt;
        if (t < 1f) return;
        // The excess over a second is dropped, as the clock has always done.
        t = 0;
        second++;
        if (second >= 60) { second = 0; minute++; }
        if (minute >= 60) { minute = 0; hour++; }
    }

    public string GetCurrentGameTime() =>
        hour.ToString("00", CultureInfo.InvariantCulture) + ":" + minute.ToString("00", CultureInfo.InvariantCulture) + ":" + second.ToString("00", CultureInfo.InvariantCulture);
}
