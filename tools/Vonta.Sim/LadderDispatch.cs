namespace Vonta.Sim;

/// <summary>Hands --ladder to the computer-opponent ladder once it is built.</summary>
internal static class LadderDispatch
{
    public static int Run(string[] args)
    {
        Console.Error.WriteLine("vonta-sim: the ladder is not built yet");
        return 2;
    }
}
