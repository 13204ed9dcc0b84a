namespace Vonta.Sim;

/// <summary>Hands --ladder to the computer-opponent ladder.</summary>
internal static class LadderDispatch
{
    public static int Run(string[] args) =>
        args.Contains("--difficulties") ? Ladder.MatchLadderCommand.Run(args) : Ladder.LadderCommand.Run(args);
}
