using Vonta.Engine;
using Vonta.Engine.Ui;
using Vonta.Game.Gameplay;
using Vonta.Game.I18n;
using Vonta.Rules;
using Vonta.Rules.Records;
using Vonta.Rules.Search;

namespace Vonta.Game.Menus;

/// <summary>
/// The review of finished games: the kept games newest first (earlier and later), one position at a
/// time on the real board (first, back, forward, last, or a click on the graph to jump), MASTER's
/// evaluation after every move as a bar graph along the bottom with the moves where it fell most marked
/// as mistakes, and the game as a text file: saved to a folder, copied to the clipboard, or read back
/// from the clipboard or from a file dropped on the window. The evaluations are worked out off the main thread, the bars filling in as they come.
/// </summary>
public sealed class ReviewMenu
{
    public const int EvaluationBudgetMs = 40;
    public const int EvaluationDepth = 6;
    /// <summary>A move that loses at least this many stones of evaluation for its mover is a mistake; the three worst are marked.</summary>
    public const int MistakeStones = 3;
    public const int MarkedMistakes = 3;
    private const float GraphWidth = 1600, GraphHeight = 150, GraphTop = -24;
    /// <summary>Bars are clipped at this many stones either way; a forced end shows as a full bar.</summary>
    private const int GraphStones = 20;

    private readonly GameEngine _engine;
    private readonly GameplayController _game;
    private readonly MasterSearch _search = new(tableBits: 16);
    private readonly List<Panel> _bars = new();
    private List<GameRecord> _games = new();
    private List<BoardState> _positions = new();
    private int?[] _evaluations = [];
    private int _gameIndex;
    private int _ply;
    private int _evaluationRun;

    public ReviewMenu(GameEngine engine, GameplayController game)
    {
        _engine = engine;
        _game = game;
        root = new UiNode("review");
        engine.Ui.Add(root);
        root.Stretch();
        root.SetActive(false);

        var top = root.Add(new Panel("reviewTop") { BackgroundColor = MenuStyle.Hardwood.WithAlpha(225) }).Anchor(UiAnchor.Top, 1920, 118, 0, 0);
        backBtn = top.Add(MenuStyle.Button("reviewBackBtn", "back_title_Text", MenuStyle.PanelLight, Close)).Anchor(UiAnchor.Left, 170, 90, 16, 0);
        top.Add(MenuStyle.Button("reviewEarlierBtn", "◀◀", MenuStyle.PanelLight, () => OpenGame(_gameIndex + 1))).Anchor(UiAnchor.Left, 90, 90, 200, 0);
        gameTitle = top.Add(MenuStyle.Text("reviewGameTitle", "", 30)).Anchor(UiAnchor.Left, 520, 100, 300, 0);
        top.Add(MenuStyle.Button("reviewLaterBtn", "▶▶", MenuStyle.PanelLight, () => OpenGame(_gameIndex - 1))).Anchor(UiAnchor.Left, 90, 90, 830, 0);
        top.Add(MenuStyle.Button("reviewFirstBtn", "«", MenuStyle.PanelLight, () => ShowPly(0))).Anchor(UiAnchor.Left, 80, 90, 950, 0);
        top.Add(MenuStyle.Button("reviewPrevBtn", "◀", MenuStyle.PanelLight, () => ShowPly(_ply - 1))).Anchor(UiAnchor.Left, 80, 90, 1040, 0);
        moveLabel = top.Add(MenuStyle.Text("reviewMoveLabel", "", 30)).Anchor(UiAnchor.Left, 300, 100, 1125, 0);
        top.Add(MenuStyle.Button("reviewNextBtn", "▶", MenuStyle.PanelLight, () => ShowPly(_ply + 1))).Anchor(UiAnchor.Left, 80, 90, 1430, 0);
        top.Add(MenuStyle.Button("reviewLastBtn", "»", MenuStyle.PanelLight, () => ShowPly(_positions.Count - 1))).Anchor(UiAnchor.Left, 80, 90, 1520, 0);
        exportBtn = top.Add(MenuStyle.Button("reviewExportBtn", "review_export_Text", MenuStyle.DeepGreen, Export)).Anchor(UiAnchor.Right, 150, 44, -170, -23);
        copyBtn = top.Add(MenuStyle.Button("reviewCopyBtn", "review_copy_Text", MenuStyle.DeepGreen, Copy)).Anchor(UiAnchor.Right, 150, 44, -16, -23);
        importBtn = top.Add(MenuStyle.Button("reviewImportBtn", "review_import_Text", MenuStyle.PanelLight, ImportFromClipboard)).Anchor(UiAnchor.Right, 304, 44, -16, 25);

        var bottom = root.Add(new Panel("reviewBottom") { BackgroundColor = MenuStyle.Hardwood.WithAlpha(225) }).Anchor(UiAnchor.Bottom, 1920, 236, 0, 0);
        graph = bottom.Add(new Button("reviewGraph") { BackgroundColor = MenuStyle.Panel }).Anchor(UiAnchor.Top, GraphWidth, GraphHeight, 0, 12);
        graph.OnClick += JumpToPointer;
        graph.Add(new Panel("reviewGraphAxis") { BackgroundColor = MenuStyle.Muted, RaycastTarget = false }).Anchor(UiAnchor.Left, GraphWidth, 2, 0, 0);
        cursor = graph.Add(new Panel("reviewGraphCursor") { BackgroundColor = MenuStyle.Ochre.WithAlpha(120), RaycastTarget = false });
        evaluationTitle = bottom.Add(MenuStyle.Text("review_evaluation_Text", "review_evaluation_Text", 26, TextAlign.Left)).Anchor(UiAnchor.BottomLeft, 560, 56, 160, -6);
        mistakesLabel = bottom.Add(MenuStyle.Text("reviewMistakes", "", 26, TextAlign.Left)).Anchor(UiAnchor.BottomLeft, 900, 56, 740, -6);
        mistakesLabel.Color = MenuStyle.Warning;
        noteLabel = root.Add(MenuStyle.Text("reviewNote", "", 28)).Anchor(UiAnchor.Top, 1500, 50, 0, 124);
        noteLabel.Color = MenuStyle.Ochre;
    }

    public readonly UiNode root;
    public readonly Button backBtn, exportBtn, copyBtn, importBtn, graph;
    public readonly Label gameTitle, moveLabel, mistakesLabel, evaluationTitle, noteLabel;
    public readonly Panel cursor;

    /// <summary>What the review page closes back to (the menus set it).</summary>
    public Action? closed;

    /// <summary>Where Export writes the file; the host sets a folder the player can find.</summary>
    public string exportFolder = Path.Combine(Path.GetTempPath(), "Vonta");

    public bool IsOpen => root.ActiveSelf;
    public GameRecord? Game => _gameIndex >= 0 && _gameIndex < _games.Count ? _games[_gameIndex] : null;
    public int Ply => _ply;
    public IReadOnlyList<int?> Evaluations => _evaluations;
    public IReadOnlyList<BoardState> Positions => _positions;

    /// <summary>Opens the page on the newest kept game (or on <paramref name="game"/>).</summary>
    public void Open(GameRecord? game = null)
    {
        _games = _game.gameArchive?.Games() ?? new List<GameRecord>();
        if (game is not null && !_games.Contains(game)) _games.Insert(0, game);
        root.SetActive(true);
        noteLabel.Text = "";
        if (_games.Count == 0)
        {
            ShowEmpty();
            return;
        }
        OpenGame(game is null ? 0 : _games.IndexOf(game));
    }

    private void ShowEmpty()
    {
        _gameIndex = -1;
        _positions = new List<BoardState>();
        _evaluations = [];
        gameTitle.Show("review_empty_Text");
        moveLabel.Text = "";
        mistakesLabel.Text = "";
        DrawGraph();
    }

    public void OpenGame(int index)
    {
        if (index < 0 || index >= _games.Count) return;
        _gameIndex = index;
        var game = _games[index];
        _positions = GameReplay.Positions(game);
        _evaluations = new int?[_positions.Count];
        gameTitle.ShowData($"{game.Variant} · {game.Date.ToLocalTime():yyyy-MM-dd HH:mm} · {game.Players[0]} – {game.Players[1]} · {GameNotation.ResultText(game.Outcome)}");
        mistakesLabel.Text = "";
        DrawGraph();
        ShowPly(_positions.Count - 1);
        Evaluate(game, _positions);
    }

    /// <summary>Shows the position after move <paramref name="ply"/> (0 is the start) on the board.</summary>
    public void ShowPly(int ply)
    {
        if (_positions.Count == 0) return;
        _ply = Math.Clamp(ply, 0, _positions.Count - 1);
        var game = Game!;
        _game.ShowReviewPosition(_positions[_ply], _ply > 0 ? game.Moves[_ply - 1] : null);
        if (_ply == 0) moveLabel.Show("review_start_Text");
        else moveLabel.Show("review_move_Text", _ply, game.Moves.Count);
        DrawCursor();
    }

    private void JumpToPointer()
    {
        if (_positions.Count < 2) return;
        var local = _engine.Input.PointerPosition - graph.WorldRect.Position;
        ShowPly((int)MathF.Round(local.X / graph.WorldRect.Width * (_positions.Count - 1)));
    }

    // One search per position, in order, on a worker; each answer comes back through the dispatcher.
    private void Evaluate(GameRecord game, List<BoardState> positions)
    {
        var run = ++_evaluationRun;
        _search.CancelRequested = true;
        var variant = game.Variant;
        var boards = positions.Select(SearchBoard.From).ToArray();
        var sides = new int[positions.Count];
        for (var i = 0; i < sides.Length; i++) sides[i] = i < game.Moves.Count ? game.Moves[i].Side : 1 - game.Moves[^1].Side;
        var last = new GameReplay(variant, game.StartBoard());
        foreach (var m in game.Moves) last.Play(m);
        var finalOutcome = last.Outcome;
        Task.Run(() =>
        {
            lock (_search)
            {
                for (var i = 0; i < boards.Length && run == Volatile.Read(ref _evaluationRun); i++)
                {
                    int score;
                    if (i == boards.Length - 1 && finalOutcome != GameOutcome.Unfinished)
                        score = finalOutcome switch { GameOutcome.Side0Wins => MasterSearch.WinScore, GameOutcome.Side1Wins => -MasterSearch.WinScore, _ => 0 };
                    else if (!VariantRule.For(variant).HasPlayableBowl(positions[i], sides[i], VariantRule.For(variant).MinBallsRequired))
                        score = 0;
                    else
                    {
                        var r = _search.Search(boards[i], variant, sides[i], new SearchLimits(EvaluationBudgetMs, EvaluationDepth));
                        score = sides[i] == 0 ? r.Score : -r.Score;
                    }
                    var index = i;
                    _engine.Dispatcher.Post(() =>
                    {
                        if (run != _evaluationRun) return;
                        _evaluations[index] = score;
                        DrawGraph();
                    });
                }
            }
        });
    }

    /// <summary>The moves whose mover lost the most evaluation, worst first: (move number 1.., stones lost, at most the graph's full bar).</summary>
    public List<(int Move, int Stones)> Mistakes()
    {
        var list = new List<(int, int)>();
        var game = Game;
        if (game is null) return list;
        for (var m = 1; m < _positions.Count; m++)
        {
            if (_evaluations[m - 1] is not { } before || _evaluations[m] is not { } after) continue;
            var mover = game.Moves[m - 1].Side;
            // In stones, a forced end counting as the graph's full bar, so one lost win does not read as thousands.
            var lost = (int)MathF.Round(mover == 0 ? Stones(before) - Stones(after) : Stones(after) - Stones(before));
            if (lost >= MistakeStones) list.Add((m, lost));
        }
        return list.OrderByDescending(x => x.Item2).Take(MarkedMistakes).ToList();
    }

    private static float Stones(int score) => Math.Clamp(score / (float)EvaluationWeights.Default.Material, -GraphStones, GraphStones);

    private void DrawGraph()
    {
        foreach (var bar in _bars) bar.SetActive(false);
        var n = _positions.Count;
        if (n == 0) return;
        var mistakes = Mistakes();
        var width = GraphWidth / n;
        for (var i = 0; i < n; i++)
        {
            if (_evaluations[i] is not { } score) continue;
            if (i >= _bars.Count) _bars.Add(graph.Add(new Panel("reviewBar" + i) { RaycastTarget = false }));
            var bar = _bars[i];
            bar.SetActive(true);
            var stones = Stones(score);
            var height = Math.Max(2, Math.Abs(stones) / GraphStones * (GraphHeight / 2 - 4));
            var mistake = mistakes.Any(x => x.Move == i);
            bar.BackgroundColor = mistake ? MenuStyle.Warning : stones >= 0 ? MenuStyle.Cream : MenuStyle.Terracotta;
            bar.Anchor(UiAnchor.Left, Math.Max(2, width - 1), height, i * width, stones >= 0 ? -height / 2 : height / 2);
        }
        if (_evaluations.All(e => e is not null))
        {
            if (mistakes.Count == 0) mistakesLabel.Show("review_nomistakes_Text");
            else mistakesLabel.Show("review_mistakes_Text", string.Join(", ", mistakes.Select(x => $"{x.Move} (-{x.Stones})")));
        }
        DrawCursor();
    }

    private void DrawCursor()
    {
        var n = Math.Max(1, _positions.Count);
        var width = GraphWidth / n;
        cursor.Anchor(UiAnchor.Left, Math.Max(4, width), GraphHeight, _ply * width, 0);
    }

    public void Copy()
    {
        if (Game is not { } game) return;
        _engine.Input.Clipboard.SetText(GameNotation.Format(game));
        noteLabel.Show("review_copied_Text");
    }

    public void Export()
    {
        if (Game is not { } game) return;
        try
        {
            noteLabel.Show("review_exported_Text", GameArchive.Export(game, exportFolder));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            noteLabel.Show("review_importfailed_Text", ex.Message);
        }
    }

    public void ImportFromClipboard() => Import(_engine.Input.Clipboard.GetText() ?? "");

    /// <summary>The largest file read: the most the notation's longest text takes in UTF-8 (a whole game is a few kilobytes).</summary>
    public const long MaxFileBytes = 4L * GameNotation.MaxChars;

    /// <summary>
    /// Reads a game file (one dropped on the window): a file that is not a game file, too large or
    /// unreadable is refused with the reason, a malformed one with the line at fault, and nothing changes.
    /// </summary>
    public bool ImportFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var name = Path.GetFileName(path);
        string text;
        try
        {
            var file = new FileInfo(path);
            if (!string.Equals(file.Extension, GameNotation.Extension, StringComparison.OrdinalIgnoreCase))
                return Refuse("review_dropnotgame_Text", name);
            if (file.Length > MaxFileBytes) return Refuse("review_droptoolarge_Text", name);
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Refuse("review_importfailed_Text", ex.Message);
        }
        return Import(text);
    }

    private bool Refuse(string key, string detail)
    {
        noteLabel.Show(key, detail);
        _engine.Log.Warning($"Game not imported ({key}): {detail}");
        return false;
    }

    /// <summary>Reads a game file's text; a bad one is refused with the line at fault, and nothing changes.</summary>
    public bool Import(string text)
    {
        GameRecord game;
        try
        {
            game = GameNotation.Parse(text);
        }
        catch (GameNotationException ex)
        {
            noteLabel.Show("review_importfailed_Text", ex.Message);
            _engine.Log.Warning("Game not imported: " + ex.Message);
            return false;
        }
        _game.gameArchive?.Add(game);
        Open(game);
        return true;
    }

    public void Close()
    {
        _evaluationRun++;
        _search.CancelRequested = true;
        root.SetActive(false);
        _game.EndReview();
        closed?.Invoke();
    }
}
