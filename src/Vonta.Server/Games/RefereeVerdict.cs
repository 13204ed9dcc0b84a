namespace Vonta.Server.Games;

/// <summary>What the room service does with a game event: relay it, or refuse it to its sender; and the result of a game it finished.</summary>
public readonly record struct RefereeVerdict(string? Refusal, GameResult? Finished)
{
    public static RefereeVerdict Relay => default;

    public static RefereeVerdict Refuse(string why) => new(why, null);

    public bool IsRefused => Refusal is not null;
}
