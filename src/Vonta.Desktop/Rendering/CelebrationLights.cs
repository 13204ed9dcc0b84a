/*
 * Simulates short-lived sparks on the CPU and draws them as glowing sprites. Burst appends sparks
 * to a shared list, Update ages, moves and drops them, and Draw reads the list without changing
 * it. Update takes its step in seconds, and Draw belongs inside an active 3D camera mode.
 */
using System.Numerics;
using Raylib_cs;

namespace Vonta.Desktop.Rendering;

/// <summary>A burst of coloured light sprites over the board when a move scores or a game is won.</summary>
internal sealed class CelebrationLights
{
    private struct Spark
    {
        public Vector3 Position, Velocity;
        public Color Colour;
        public float Life, Age, Size;
    }

    private static readonly Color[] Palette =
    [
        new(255, 196, 86, 255), new(230, 110, 70, 255), new(120, 220, 140, 255),
        new(255, 240, 200, 255), new(250, 150, 60, 255), new(170, 210, 255, 255),
    ];

    private readonly List<Spark> _sparks = new();
    /// <summary>
    /// The fixed seed makes the same sequence of bursts look the same on each run.
    /// </summary>
    private readonly Random _rng = new(5);

    public bool Active => _sparks.Count > 0;

    /// <summary>Several fountains across the board, each throwing sparks up and outwards.</summary>
    public void Burst(int fountains = 5, int sparksEach = 40)
    {
        for (var f = 0; f < fountains; f++)
        {
            var origin = new Vector3((float)(_rng.NextDouble() * 9 - 4.5), 0.6f, (float)(_rng.NextDouble() * 3.6 - 1.8));
            for (var i = 0; i < sparksEach; i++)
            {
                var a = _rng.NextDouble() * Math.Tau;
                var speed = 0.8f + (float)_rng.NextDouble() * 1.8f;
                _sparks.Add(new Spark
                {
                    Position = origin,
                    Velocity = new Vector3((float)Math.Cos(a) * speed, 1.5f + (float)_rng.NextDouble() * 2.5f, (float)Math.Sin(a) * speed),
                    Colour = Palette[_rng.Next(Palette.Length)],
                    Life = 1.4f + (float)_rng.NextDouble() * 1.2f,
                    Size = 0.2f + (float)_rng.NextDouble() * 0.25f,
                });
            }
        }
    }

    public void Update(float dt)
    {
        // Walks backwards so that RemoveAt shifts only entries already handled.
        for (var i = _sparks.Count - 1; i >= 0; i--)
        {
            // Spark is a struct, so this is a copy; without the write-back below the changes would
            // be lost.
            var s = _sparks[i];
            s.Age += dt;
            if (s.Age >= s.Life) { _sparks.RemoveAt(i); continue; }
            // Drag as a power of dt doesn't depend on frame rate: 35% of the speed remains after
            // one second, in one step or many.
            s.Velocity *= MathF.Pow(0.35f, dt);
            s.Velocity.Y -= 2.2f * dt;
            s.Position += s.Velocity * dt;
            _sparks[i] = s;
        }
    }

    public void Draw(Camera3D camera, Texture2D dot)
    {
        if (_sparks.Count == 0) return;
        Rlgl.DisableDepthMask();
        Raylib.BeginBlendMode(BlendMode.Additive);
        foreach (var s in _sparks)
        {
            // Update drops sparks at Age >= Life, so fade stays in (0, 1]; age 0.5 of life 2 gives
            // 0.75, alpha 191.
            var fade = 1 - s.Age / s.Life;
            var c = s.Colour with { A = (byte)(255 * fade) };
            Raylib.DrawBillboard(camera, dot, s.Position, s.Size * (0.6f + fade), c);
            Raylib.DrawBillboard(camera, dot, s.Position, s.Size * 0.45f, new Color(255, 255, 255, (int)(200 * fade)));
        }
        // Ending the blend mode flushes the batched sprites, so it must precede turning depth
        // writes back on.
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
    }
}
