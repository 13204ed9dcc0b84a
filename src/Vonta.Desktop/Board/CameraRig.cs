using System.Numerics;

namespace Vonta.Desktop.Board;

/// <summary>
/// The board camera and its two intro flights. Both start at (0, 12, 0) and settle looking straight
/// down; the wide one ("initcam_mobile") sweeps in from the near side, the narrow one ("initcam_ipads")
/// drops more steeply to the higher resting point a 4:3 screen needs to see the whole board.
/// </summary>
public sealed class CameraRig
{
    public const string WideIntro = "initcam_mobile";
    public const string NarrowIntro = "initcam_ipads";
    public const float FovY = 60f;
    public static readonly Vector3 Start = new(0, 12, 0);

    private string? _clip;
    private float _time;
    private float? _fixedAspect;

    public ViewCamera Camera { get; private set; } = new(Start, Vector3.Zero, -Vector3.UnitZ, FovY);

    /// <summary>The intro is playing (the camera's animator is on).</summary>
    public bool Animating => _clip is not null;

    /// <summary>Held straight above the board (after an intro, or put there directly).</summary>
    public bool IsFixed => _fixedAspect is not null;
    // Both land before the game starts (the board's one-second opening and half a second more).
    public float Duration => _clip == NarrowIntro ? 1.3f : 1.45f;

    /// <summary>Called when an intro reaches its end.</summary>
    public event Action? AnimationComplete;

    public static bool IsWide(float aspect) => aspect > 1.4f;
    public static Vector3 RestPosition(float aspect) => new(0, IsWide(aspect) ? 7.2f : 8.9f, 0);
    public static string IntroFor(float aspect) => IsWide(aspect) ? WideIntro : NarrowIntro;

    public void Play(string clip)
    {
        if (clip is not (WideIntro or NarrowIntro)) throw new ArgumentException($"unknown camera clip {clip}", nameof(clip));
        _clip = clip;
        _time = 0;
        _fixedAspect = null;
        Camera = Camera with { Position = Start, Target = Vector3.Zero, Up = -Vector3.UnitZ };
    }

    /// <summary>Disable the animator and hold the camera straight above the board.</summary>
    public void FixAbove(float aspect)
    {
        _clip = null;
        _fixedAspect = aspect;
        Camera = RestCamera(aspect);
    }

    /// <summary>The camera held straight above the board for a screen of this aspect.</summary>
    public static ViewCamera RestCamera(float aspect) =>
        new(RestPosition(aspect), Vector3.Zero, -Vector3.UnitZ, BoardFit.FovY(aspect, RestPosition(aspect).Y));

    /// <summary>
    /// Where the intro being played will hold the camera once it lands (it is fixed above then) and the
    /// seconds until it does; null when none plays.
    /// </summary>
    public (ViewCamera Camera, float Seconds)? Landing(float aspect) => _clip is null ? null : (RestCamera(aspect), Math.Max(0, Duration - _time));

    public void Update(float dt, float aspect)
    {
        // A window dragged from wide to narrow (or back) moves the fixed camera to the other height.
        // Any other shape may need a wider view to keep the bowls clear of the HUD.
        if (_fixedAspect is { } fixedAt && MathF.Abs(fixedAt - aspect) > 1e-4f) FixAbove(aspect);
        if (_clip is null) return;
        _time += dt;
        var t = Math.Clamp(_time / Duration, 0, 1);
        var e = 1 - MathF.Pow(1 - t, 3);
        var end = _clip == WideIntro ? 7.2f : 8.9f;
        var sweep = _clip == WideIntro ? 2.4f : 1.2f;
        // Rise from behind the near edge and tilt down onto the board while turning square to it.
        var y = Start.Y + (end - Start.Y) * e;
        var z = sweep * MathF.Sin(MathF.PI * e) * (1 - e * 0.3f);
        var yaw = (1 - e) * (_clip == WideIntro ? 0.45f : 0.3f);
        var up = new Vector3(MathF.Sin(yaw), 0, -MathF.Cos(yaw));
        Camera = new ViewCamera(new Vector3(0, y, z), new Vector3(0, 0, z * 0.25f), up, BoardFit.FovY(aspect, end));
        if (t >= 1)
        {
            _clip = null;
            AnimationComplete?.Invoke();
        }
    }
}
