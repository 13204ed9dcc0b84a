using System.Globalization;
using Vonta.Game.Platform;

namespace Vonta.Game.Gameplay;

/// <summary>The moves of the game being played, in order, as the server's replay reads them.</summary>
public sealed class GameMoveLog
{
    private readonly List<string> _moves = [];
    private readonly List<double> _seconds = [];
    private readonly List<int> _sides = [];

    public string GameId { get; private set; } = "";
    public int FirstSide { get; private set; }
    public int KingBowl { get; private set; }
    public E_GameVarient Variant { get; private set; }
    public int Count => _moves.Count;

    public void Start(E_GameVarient variant, int firstSide, int kingBowl)
    {
        _moves.Clear();
        _seconds.Clear();
        _sides.Clear();
        GameId = Guid.NewGuid().ToString("N");
        Variant = variant;
        FirstSide = firstSide;
        KingBowl = kingBowl;
    }

    /// <param name="direction">The direction, only for a move that asks for one.</param>
    public void Add(int side, int bowl, int? direction, double thinkSeconds)
    {
        var text = bowl.ToString(CultureInfo.InvariantCulture);
        if (direction is { } d) text += "," + (d == 0 ? "0" : "1");
        _moves.Add(text);
        _sides.Add(side);
        _seconds.Add(Math.Max(0, thinkSeconds));
    }

    /// <summary>Which side made each move, for checking the log against the turns.</summary>
    public IReadOnlyList<int> Sides => _sides;

    public IReadOnlyList<string> Moves => _moves;

    public BotGameRecord ToBotGame(string room) =>
        new(GameId, (int)Variant, KingBowl, FirstSide, _moves.ToArray(), _seconds.ToArray(), room);
}
