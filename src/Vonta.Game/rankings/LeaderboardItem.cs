using System.Globalization;
using Vonta.Engine;
using Vonta.Engine.Timing;
using Vonta.Engine.Ui;
using Vonta.Game.Account;
using Vonta.Game.Core;
using Vonta.Game.I18n;
using Vonta.Game.Menus;
using Vonta.Game.Platform;

namespace Vonta.Game.Rankings;

/// <summary>
/// One leaderboard row: rank, picture, name and points, hidden as a whole through its group's opacity.
/// Filled from a backend leaderboard entry (the leaderboard page) or a tournament's row.
/// </summary>
public sealed class LeaderboardItem
{
    public const float Height = 110;
    public const string DataError = "Get opponent data error: ";
    public const string DownloadFailed = "<color=red>Error: Failed To Download Profile Picture \n</color>";
    private static readonly string[] Keys = [MyPlayerData.PlayerName, MyPlayerData.AvatarIndexKey, MyPlayerData.PlayerAvatarUrlKey];

    public LeaderboardItem(GameEngine engine, UiNode parent, string name)
    {
        _engine = engine;
        root = parent.Add(new Panel(name) { BackgroundColor = MenuStyle.PanelLight, CornerRadius = 20 });
        root.SizeDelta = new(0, Height);
        root.Group = c_group;
        rank = root.Add(MenuStyle.Text("rank", "", 44)).Anchor(UiAnchor.Left, 130, 90, 10, 0);
        rank.Bold = true;
        rank.Color = MenuStyle.Ochre;
        playerImage = root.Add(new Image("playerImage", StockAvatars.At(0).Key) { RaycastTarget = false, PreserveAspect = true }).Anchor(UiAnchor.Left, 90, 90, 150, 0);
        playerName = root.Add(MenuStyle.Text("playerName", "", 42, TextAlign.Left)).Anchor(UiAnchor.Left, 760, 90, 270, 0);
        // A name is the player's own text, never markup.
        playerName.RichText = false;
        playerName.Wrap = false;
        points = root.Add(MenuStyle.Text("points", "", 42, TextAlign.Right)).Anchor(UiAnchor.Right, 360, 90, -30, 0);
    }

    private readonly GameEngine _engine;
    public readonly Panel root;
    public readonly CanvasGroup c_group = new();
    public readonly Image playerImage;
    public readonly Label playerName, points, rank;

    /// <summary>True while the page that shows this row is open; a picture download starts only then.</summary>
    public Func<bool> pageActive = () => true;

    /// <summary>The player this row shows (for tests and the profile popup).</summary>
    public string playerId = "";

    private int _load;

    private static PlayfabManager? Playfab => PlayfabManager.instance;

    public void Init() => c_group.Alpha = 0;

    public void Show() => c_group.Alpha = 1;

    public bool IsShown => root.ActiveSelf && c_group.Alpha > 0;

    /// <summary>The leaderboard page's row: texts and picture from the entry's player record, then <paramref name="action"/>.</summary>
    public void UpdateStats(LeaderboardRow playerLeaderboardEntry, Action? action)
    {
        var load = ++_load;
        playerId = playerLeaderboardEntry.PlayerId;
        if (Playfab?.accounts is not { } accounts)
        {
            _engine.Log.Message(DataError + "no backend");
            return;
        }
        accounts.GetUserData(playerLeaderboardEntry.PlayerId, Keys, (data, error) =>
        {
            if (data is null)
            {
                _engine.Log.Message(DataError + error?.ErrorMessage);
                return;
            }
            if (load != _load) return;
            // A record without a name (or no record at all) shows the leaderboard's own display name.
            playerName.ShowData(Value(data, MyPlayerData.PlayerName) is { Length: > 0 } n ? n : playerLeaderboardEntry.DisplayName);
            // The large-number wording is the same in every language.
            points.ShowData(LargeNumber.ToString(playerLeaderboardEntry.StatValue));
            rank.ShowData((playerLeaderboardEntry.Position + 1).ToString(CultureInfo.InvariantCulture));
            SetPicture(data, action);
        });
    }

    /// <summary>A tournament's (or a rating board's) row: its texts as they stand, the default picture, then the player's own picture.</summary>
    public void UpdateStats(string player_id, string player_name, string score, string rank_text)
    {
        var load = ++_load;
        playerId = player_id;
        playerName.ShowData(player_name);
        points.ShowData(score);
        rank.ShowData(rank_text);
        playerImage.ImageKey = StockAvatars.At(0).Key;
        if (player_id.Length == 0 || Playfab?.accounts is not { } accounts) return;
        accounts.GetUserData(player_id, Keys, (data, error) =>
        {
            if (data is null)
            {
                _engine.Log.Message(DataError + error?.ErrorMessage);
                return;
            }
            if (load == _load) SetPicture(data, null);
        });
    }

    private void SetPicture(IReadOnlyDictionary<string, UserDataRecord> data, Action? action)
    {
        var avatar = Value(data, MyPlayerData.AvatarIndexKey);
        if (avatar == "gallery")
        {
            LoadDefaultPlayerData("0", action);
        }
        else if (avatar == "fb" && Value(data, MyPlayerData.PlayerAvatarUrlKey) is { Length: > 0 } url)
        {
            if (!pageActive()) return;
            _engine.StartRoutine(LoadImageOpponent(url, action), "LoadImageOpponent");
        }
        else
        {
            LoadDefaultPlayerData(avatar ?? "", action);
        }
    }

    /// <summary>The numbered avatar (avatar 0 for anything that is not a stock number), then <paramref name="action"/>.</summary>
    public void LoadDefaultPlayerData(string data, Action? action)
    {
        playerImage.ImageKey = StockAvatars.Get(data).Key;
        action?.Invoke();
    }

    /// <summary>Ready at once with the default picture; the downloaded one replaces it when it comes.</summary>
    public IEnumerable<Wait?> LoadImageOpponent(string url, Action? action)
    {
        var load = _load;
        playerImage.ImageKey = StockAvatars.At(0).Key;
        action?.Invoke();
        if (Playfab?.social is not { } social) yield break;
        byte[]? bytes = null;
        string? error = null;
        var answered = false;
        social.DownloadPicture(url, (b, e) =>
        {
            bytes = b;
            error = e;
            answered = true;
        });
        yield return Wait.Until(() => answered);
        if (load != _load) yield break;
        if (bytes is null)
        {
            _engine.Log.Message(DownloadFailed + error);
            playerImage.ImageKey = StockAvatars.At(0).Key;
            yield break;
        }
        playerImage.ImageKey = new Picture("leaderboard_" + playerId, bytes).Key;
    }

    private static string? Value(IReadOnlyDictionary<string, UserDataRecord> data, string key) => data.TryGetValue(key, out var v) ? v.Value : null;
}
