using Vonta.Rules;

namespace Vonta.Rules.Tests;

/// <summary>Small board texts for the rule tables: side 0 on the first line, side 1 on the second.</summary>
internal static class Boards
{
    public const string Start =
        "2 2 2 2 2 2 2 2 2 2 2 2 2 2 0 0 0 0 0 0\n" +
        "2 2 2 2 2 2 2 2 2 2 2 2 2 2 0 0 0 0 0 0";

    /// <summary>A line of 20 counts with the given bowls set.</summary>
    public static string Line(params (int Bowl, int Count)[] cells)
    {
        var counts = new string[BoardState.Bowls];
        Array.Fill(counts, "0");
        foreach (var (bowl, count) in cells) counts[bowl] = count.ToString();
        return string.Join(' ', counts);
    }

    public static BoardState Of(string side0, string side1) => BoardState.Parse(side0 + "\n" + side1);
}
