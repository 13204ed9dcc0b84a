namespace Vonta.Game.Gameplay;

/// <summary>How fast a move is shown on the board. The value is the speed-up; Instant shows only the end.</summary>
public enum AnimationSpeed
{
    Instant = 0,
    X1 = 1,
    X2 = 2,
    X4 = 4,
}
