using Vonta.Engine.Log;
using Vonta.Game.Ai;
using Vonta.Game.Board;
using Vonta.Game.Core;
using Vonta.Game.Gameplay;
using Vonta.Game.Hud;
using Vonta.Game.Tests.Support;
using Vonta.Rules;
using Vonta.Rules.Ai;
using static Vonta.Game.Core.GameManager;

namespace Vonta.Game.Tests.Ai;

/// <summary>The HUD's warning, every time it is shown.</summary>
internal sealed class RecordingGameMenu(GameplayController controller) : GameMenu(controller)
{
    public List<string> Shown { get; } = new();

    private static readonly Lazy<Vonta.Game.I18n.LanguageManager> English = new(() =>
    {
        var log = new Vonta.Engine.Log.Logger();
        var language = Vonta.Game.Core.E_LanguageType.ENGLISH;
        var table = new Vonta.Game.I18n.LanguageManager(new Vonta.Engine.Storage.Preferences(null, log), log,
            File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "language.json")), () => language, l => language = l);
        table.Start();
        return table;
    });

    /// <summary>Recorded in English, as the warnings read in the language table.</summary>
    public override void ShowAiStoneMsg(string key, params object?[] args)
    {
        Shown.Add(English.Value.Format(key, args, Vonta.Game.Core.E_LanguageType.ENGLISH));
        base.ShowAiStoneMsg(key, args);
    }
}

/// <summary>A board with the computer on side 1: put a position on it, ask for the computer's choice.</summary>
internal sealed class AiFixture : IDisposable
{
    private readonly TestWorld _world;
    private readonly List<LogEntry> _log = new();

    public AiFixture(E_GameVarient variant, DificultyLevel level = DificultyLevel.MEDIUM,
        E_GameplayType mode = E_GameplayType.PLAYWITH_COMPUTER, int seed = 1)
    {
        _world = new TestWorld(variant, mode, seed);
        _world.Gm.dificultyLevel = level;
        Menu = new RecordingGameMenu(_world.Controller);
        _world.Controller.gameMenu = Menu;
        _world.Engine.Log.Written += _log.Add;
        _world.StartWith(1);
    }

    public TestWorld World => _world;
    public GameManager Gm => _world.Gm;
    public AIDecisionMaker Ai => _world.Controller.aIDecisionMaker;
    public PlayerController Computer => _world.P1;
    public PlayerController Human => _world.P0;
    public RecordingGameMenu Menu { get; }
    public int Min => VariantRule.For(Gm.e_GameVarient).MinBallsRequired;

    public IReadOnlyList<string> Lines => _log.Select(e => e.Text).ToList();
    public int Warnings(string text) => _log.Count(e => e.Level == LogLevel.Warning && e.Text == text);

    /// <summary>Side 0 (the human) on the first line, the computer on the second; "K" marks a king.</summary>
    public AiFixture Board(string human, string computer)
    {
        _world.SetBoard(human + "\n" + computer, sideToMove: 1);
        return this;
    }

    public AiFixture Board(BoardState board)
    {
        _world.Load(board, sideToMove: 1);
        return this;
    }

    public int Choose()
    {
        _log.Clear();
        Menu.Shown.Clear();
        return Ai.Init(Computer, Human, Min);
    }

    public void Dispose() => _world.Dispose();
}

internal static class AiBoards
{
    /// <summary>Marks the king in bowl <paramref name="bowl"/> of a line made by Boards.Line.</summary>
    public static string WithKing(string line, int bowl)
    {
        var cells = line.Split(' ');
        cells[bowl] += "K";
        return string.Join(' ', cells);
    }

    public static string Balls(Vonta.Rules.Ai.PlayerData side) => string.Join(' ', side.bowls.Select(b => b.balls));
}
