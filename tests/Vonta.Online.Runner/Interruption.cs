using System.Globalization;

namespace Vonta.Online.Runner;

/// <summary>What a copy does to its own online game at a set point of its play.</summary>
public enum InterruptionKind
{
    /// <summary>The application goes to the background for a while and comes back.</summary>
    Background,
    /// <summary>The room-service connection is cut under the client.</summary>
    DropConnection,
    /// <summary>The copy stops running (no frames) but its connection stays up, as a hung device would.</summary>
    Freeze,
    /// <summary>The copy holds its move until the opponent has announced its return.</summary>
    AwaitReturn,
}

/// <summary>
/// An interruption before this copy's Nth move (on its own turn, nothing tapped yet) or once its Nth move
/// has been sown and the turn has passed (on the opponent's turn).
/// </summary>
public sealed record Interruption(InterruptionKind Kind, int Move, bool AfterMove, double Seconds = 0)
{
    /// <summary>Reads "kind:before|after:N[:SECONDS]", e.g. "background:after:3:1.5" or "freeze:before:4".</summary>
    public static Interruption Parse(string text)
    {
        var parts = text.Split(':');
        if (parts.Length is < 3 or > 4) throw new FormatException("expected kind:before|after:N[:SECONDS], got " + text);
        var kind = parts[0] switch
        {
            "background" => InterruptionKind.Background,
            "drop" => InterruptionKind.DropConnection,
            "freeze" => InterruptionKind.Freeze,
            "await-return" => InterruptionKind.AwaitReturn,
            _ => throw new FormatException("unknown interruption " + parts[0]),
        };
        var after = parts[1] switch
        {
            "before" => false,
            "after" => true,
            _ => throw new FormatException("expected before or after, got " + parts[1]),
        };
        var move = int.Parse(parts[2], CultureInfo.InvariantCulture);
        var seconds = parts.Length == 4 ? double.Parse(parts[3], CultureInfo.InvariantCulture) : 0;
        return new Interruption(kind, move, after, seconds);
    }

    public override string ToString() =>
        Kind switch
        {
            InterruptionKind.Background => "background",
            InterruptionKind.DropConnection => "drop",
            InterruptionKind.Freeze => "freeze",
            _ => "await-return",
        } + (AfterMove ? ":after:" : ":before:") + Move.ToString(CultureInfo.InvariantCulture) + ":" + Seconds.ToString(CultureInfo.InvariantCulture);
}
