using Vonta.Game;
using Vonta.Game.Account;
using Vonta.Game.Core;
using Vonta.Game.Gameplay;
using Vonta.Rules;
using static Vonta.Game.Core.GameManager;

namespace Vonta.Desktop.Hosting;

/// <summary>
/// A game started from the command line (--quick-game computer|local --variant NAME): offline, past
/// the menus straight onto the game screen, with the game's own HUD, direction picker and alerts.
/// Against the computer it can take a difficulty, and with autoplay the computer plays both sides.
/// </summary>
internal sealed class QuickGame
{
    private readonly VontaGame _game;
    private readonly E_GameplayType _type;
    private readonly DificultyLevel? _difficulty;
    private readonly bool _autoplay;
    private readonly int? _budgetMs;

    public QuickGame(VontaGame game, string mode, E_GameVarient variant, DificultyLevel? difficulty = null, bool autoplay = false, int? budgetMs = null)
    {
        _budgetMs = budgetMs;
        _game = game;
        _difficulty = difficulty;
        _autoplay = autoplay;
        var gm = game.Manager;
        _type = mode == "local" ? E_GameplayType.LOCAL_MULTIPLAYER : E_GameplayType.PLAYWITH_COMPUTER;
        gm.isOfflineMode = true;
        gm.e_GameVarient = variant;
        gm.e_GameplayType = _type;
        gm.playingWithBots = _type == E_GameplayType.PLAYWITH_COMPUTER;
        // What the menus would have filled in: the seats are taken from these when the game screen opens.
        if (string.IsNullOrEmpty(gm.nameMy)) gm.nameMy = "You";
        gm.avatarMy ??= StockAvatars.At(0);
        var names = game.Ui.localMultiplayerNameMenu;
        if (names.player1InputField.Text.Length == 0) names.player1InputField.Text = "Player 1";
        if (names.player2InputField.Text.Length == 0) names.player2InputField.Text = "Player 2";
        names.player1AvatarImage.ImageKey ??= StockAvatars.At(0).Key;
        names.player2AvatarImage.ImageKey ??= StockAvatars.At(3).Key;
    }

    public GameplayController Controller => _game.Controller;

    public static bool TryParseVariant(string? name, out E_GameVarient variant)
    {
        variant = E_GameVarient.Vonta_Basic;
        if (name is null) return true;
        // Names only, as the game writes them; Enum.TryParse would also take "7".
        return Enum.TryParse(name, ignoreCase: false, out variant) && variant.ToString() == name;
    }

    /// <summary>Starts what the scene would start, except the splash and menus, then the game itself.</summary>
    public void Start()
    {
        _game.Manager.Start();
        // After the stored setting is read, and not written back: the option is for this game only.
        if (_difficulty is { } level) _game.Manager.dificultyLevel = level;
        if (_budgetMs is { } ms) Controller.masterPlayer.LimitsOverride = Vonta.Rules.Search.SearchLimits.Time(ms);
        Controller.autoplay = _autoplay && _type == E_GameplayType.PLAYWITH_COMPUTER;
        _game.Sound.Start();
        _game.Ads.Start();
        _game.Ui.LayoutForScreen();
        Controller.ApplyStoredLooks();
        // A first start asks for the privacy notice; the game, its clock and the computer wait for the
        // answer, so no thinking time is lost to the dialog. A game the computer plays on both sides
        // has nobody's time to lose and goes on under it.
        if (_game.Manager.PrivacyNoticeAccepted || Controller.autoplay) _game.Ui.ShowGameMenu(_type);
        else _game.Manager.PrivacyNoticeDone += BeginOnce;
    }

    private void BeginOnce()
    {
        _game.Manager.PrivacyNoticeDone -= BeginOnce;
        _game.Ui.ShowGameMenu(_type);
    }
}
