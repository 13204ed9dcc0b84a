using Vonta.Engine;
using Vonta.Engine.Ui;
using Vonta.Game.Account;
using Vonta.Game.Core;
using Vonta.Game.Gameplay;
using Vonta.Game.Hud;
using Vonta.Game.I18n;
using Vonta.Game.Menus;

namespace Vonta.Game.Rankings;

/// <summary>
/// The new ratings and their change on the finish screen of an online game between two people. The
/// ratings are read when the game starts; after it ends they are read again until the service has
/// counted the game (at most <see cref="Attempts"/> times, a second apart).
/// </summary>
public sealed class FinishRatings
{
    public const int Attempts = 10;
    public const double Interval = 1.0;

    public FinishRatings(GameEngine engine, GameplayController controller, GameFinishMenu finish)
    {
        _engine = engine;
        _finish = finish;
        ratingText = [Label(finish, 0), Label(finish, 1)];
        controller.GameStarted += OnGameStarted;
    }

    private readonly GameEngine _engine;
    private readonly GameFinishMenu _finish;
    /// <summary>Under each column's rows: column 0 is the winner's, column 1 the loser's.</summary>
    public readonly Label[] ratingText;

    private string _variant = "";
    private string _opponent = "";
    private int _myGamesBefore = -1, _theirGamesBefore = -1;
    private int _show;

    private static GameManager GM => GameManager.instance ?? throw new InvalidOperationException("GameManager is not created");
    private static string MyId => PlayfabManager.instance?.PlayFabId ?? "";

    /// <summary>Online, against a person (not the computer standing in), with both ids known.</summary>
    public static bool IsRatedGame(GameManager gm) =>
        gm.e_GameplayType is E_GameplayType.ONLINE_MULTIPLAYER or E_GameplayType.PLAYWITH_FRIEND && !gm.playingWithBots && !gm.isOfflineMode
        && gm.opponentsID.Length > 0 && MyId.Length > 0;

    private void OnGameStarted()
    {
        var gm = GM;
        _myGamesBefore = _theirGamesBefore = -1;
        if (!IsRatedGame(gm)) return;
        _variant = gm.e_GameVarient.ToString();
        _opponent = gm.opponentsID;
        var variant = _variant;
        PlayerRatings.Fetch(MyId, true, s => { if (s is not null && variant == _variant) _myGamesBefore = s.GamesIn(variant); });
        PlayerRatings.Fetch(_opponent, false, s => { if (s is not null && variant == _variant) _theirGamesBefore = s.GamesIn(variant); });
    }

    /// <summary>Called as the finish screen opens with the winner's seat (0 the local player, 1 the opponent).</summary>
    public void Show(int playerID)
    {
        var show = ++_show;
        foreach (var l in ratingText) l.SetActive(false);
        if (playerID is not (0 or 1) || !IsRatedGame(GM) || _variant.Length == 0) return;
        var mine = ratingText[playerID == 0 ? 0 : 1];
        var theirs = ratingText[playerID == 0 ? 1 : 0];
        mine.Show("rating_pending_Text");
        theirs.Show("rating_pending_Text");
        mine.SetActive(true);
        theirs.SetActive(true);
        Poll(show, MyId, true, _myGamesBefore, mine, 0);
        Poll(show, _opponent, false, _theirGamesBefore, theirs, 0);
    }

    private void Poll(int show, string playerId, bool asSelf, int gamesBefore, Label label, int attempt)
    {
        var variant = _variant;
        PlayerRatings.Fetch(playerId, asSelf, snapshot =>
        {
            if (show != _show || !_finish.root.ActiveInHierarchy) return;
            if (snapshot is { hidden: true } && !asSelf)
            {
                label.Show("rating_hidden_Text");
                return;
            }
            // Counted once the variant's game count went up (or, with no count from the start, once there is one).
            if (snapshot is not null && snapshot.byVariant.TryGetValue(variant, out var line) && (gamesBefore < 0 || line.Games > gamesBefore))
            {
                label.Show("rating_value_Text", line.Rating, line.Change);
                return;
            }
            if (attempt + 1 >= Attempts)
            {
                label.Show("rating_unknown_Text");
                return;
            }
            _engine.Schedule(Interval, () => Poll(show, playerId, asSelf, gamesBefore, label, attempt + 1), "FinishRatingPoll");
        });
    }

    private static Label Label(GameFinishMenu finish, int column)
    {
        var col = finish.finishGameContainer.Find<Panel>("column" + column)!;
        var label = col.Add(MenuStyle.Text("ratingText", "", 40, TextAlign.Left)).Anchor(UiAnchor.TopLeft, 620, 64, 40, 500);
        label.Color = MenuStyle.Ochre;
        label.SetActive(false);
        return label;
    }
}
