/*
 * Supplies the fakes and the rig for the rankings tests. RankingBackend answers leaderboard and
 * player record calls from its tables, FakeTournamentWeb answers tournament requests by path, and
 * RankingsRig puts both behind a PlayfabManager under the real screens. Callbacks run inside the
 * call itself unless Hold is set; then they queue until the test releases them. A test fills the
 * tables, clicks, and reads the screen. The rig must be disposed, because it creates manager
 * instances that it has to destroy.
 */
using Vonta.Game.Account;
using Vonta.Game.Platform;
using Vonta.Game.Rankings;
using Vonta.Game.Tests.Menus;

namespace Vonta.Game.Tests.Rankings;

/// <summary>A backend whose record reads wait until the test releases them, and a leaderboard it fills.</summary>
internal sealed class RankingBackend : IBackendAccounts, ILeaderboardService
{
    public readonly Dictionary<string, Dictionary<string, string>> Records = new();
    public readonly List<(string Id, Action Answer)> Pending = new();
    public IReadOnlyList<LeaderboardRow>? Board = [];
    /// <summary>
    /// When set, it takes precedence over Board, and the caller gets null rows with this error.
    /// </summary>
    public BackendError? BoardError;
    /// <summary>
    /// Delays record reads only; the board is answered at once. Clearing it does not release the
    /// reads already waiting.
    /// </summary>
    public bool Hold;
    public int BoardRequests;

    public void GetLeaderboard(string statisticName, int start, int max, Action<IReadOnlyList<LeaderboardRow>?, BackendError?> done)
    {
        // Counts failed requests too. The statistic name is ignored, and start and max cut the
        // board: start 5 and max 10 give rows 5 to 14 of 20.
        BoardRequests++;
        done(BoardError is null ? Board!.Skip(start).Take(max).ToList() : null, BoardError);
    }

    public void GetUserData(string playerId, IReadOnlyList<string>? keys, Action<Dictionary<string, UserDataRecord>?, BackendError?> done)
    {
        // Looks the record up when it runs, not when the read was asked for, so a held read sees
        // changes made before its release. Null keys mean the whole record, and a requested key
        // that the record lacks is left out of the answer.
        void Answer()
        {
            if (!Records.TryGetValue(playerId, out var record)) { done(null, new BackendError(1018, "PlayerNotFound", "no such player")); return; }
            done(record.Where(p => keys is null || keys.Contains(p.Key)).ToDictionary(p => p.Key, p => new UserDataRecord { Value = p.Value }), null);
        }
        if (Hold) Pending.Add((playerId, Answer));
        else Answer();
    }

    /// <summary>Answers the held record reads, oldest first.</summary>
    public void Release(int count = int.MaxValue)
    {
        for (var i = 0; i < count && Pending.Count > 0; i++)
        {
            // Taken off the queue before it is answered, so a callback that asks for another
            // record or calls Release again does not meet the same read twice.
            var next = Pending[0];
            Pending.RemoveAt(0);
            next.Answer();
        }
    }

    /// <summary>
    /// These three throw, so a test that strays into login or linking fails instead of carrying on
    /// with an invented answer.
    /// </summary>
    public void LoginWithCustomId(string customId, bool createAccount, Action<BackendLogin?, BackendError?> done) => throw new NotSupportedException();
    public void LoginWithSocial(string accessToken, bool createAccount, Action<BackendLogin?, BackendError?> done) => throw new NotSupportedException();
    public void LinkSocial(string accessToken, bool forceLink, Action<BackendError?> done) => throw new NotSupportedException();
    public void GetRoomToken(string appId, Action<string?, BackendError?> done) => done("token", null);
    public void UpdateDisplayName(string displayName, Action<BackendError?> done) => done(null);
}

/// <summary>The tournament service as a table of answers by path; every request is recorded, and answers can be held.</summary>
internal sealed class FakeTournamentWeb : ITournamentWeb
{
    public readonly List<(string Method, string Url)> Requests = new();
    /// <summary>
    /// Keyed by path without the query. The route function gets the full address and can choose its
    /// answer by query values.
    /// </summary>
    public readonly Dictionary<string, Func<string, WebAnswer>> Routes = new();
    public readonly List<Action> Held = new();
    public bool Hold;

    public static WebAnswer Ok(string body) => new(false, false, 200, body, "");
    public static WebAnswer Status(int code, string body = "") => new(false, true, code, body, "HTTP/1.1 " + code);
    public static readonly WebAnswer Down = new(true, false, 0, "", "Connection refused");

    public void Get(string url, Action<WebAnswer> done) => Answer("GET", url, done);
    public void Post(string url, Action<WebAnswer> done) => Answer("POST", url, done);
    /// <summary>
    /// Recorded under its own label, so a test can tell it from a plain GET.
    /// </summary>
    public void GetAsPlayer(string url, Action<WebAnswer> done) => Answer("GET+SESSION", url, done);

    private void Answer(string method, string url, Action<WebAnswer> done)
    {
        // Recorded before the lookup, so held requests and those without a route, which get a 404,
        // are listed too.
        Requests.Add((method, url));
        var path = new Uri(url).AbsolutePath;
        // The answer is fixed at this point even when it is held, so a later change to Routes does
        // not alter it.
        var answer = Routes.TryGetValue(path, out var route) ? route(url) : Status(404);
        if (Hold) Held.Add(() => done(answer));
        else done(answer);
    }

    public void ReleaseAll()
    {
        // Works on a copy, because a callback may send a new request; while Hold is set, that
        // request joins Held and waits for the next release.
        var held = Held.ToList();
        Held.Clear();
        foreach (var a in held) a();
    }
}

/// <summary>The real screens with an account manager on the fakes above, logged in and on the home page.</summary>
internal sealed class RankingsRig : IDisposable
{
    public const string MyId = "AAAA000000000001";

    public RankingsRig()
    {
        Menus = new MenuRig();
        Playfab = PlayfabManager.Create(Menus.Engine);
        // The fakes and the player id are set before the menus are shown, so that whatever the
        // screens ask for already goes to the fakes.
        Playfab.accounts = Backend;
        Playfab.leaderboards = Backend;
        Playfab.tournamentWeb = Web;
        Playfab.PlayFabId = MyId;
        APIContainer.Create("http://127.0.0.1:5090");
        Menus.Game.Manager.isOfflineMode = false;
        Ui.authMenu.SetActive(false);
        Ui.ShowVariantMenu();
        Menus.Engine.Run(0.1);
    }

    public MenuRig Menus { get; }
    public PlayfabManager Playfab { get; }
    public RankingBackend Backend { get; } = new();
    public FakeTournamentWeb Web { get; } = new();
    public Vonta.Game.Menus.UIManager Ui => Menus.Game.Ui;
    public Vonta.Game.Core.GameManager Gm => Menus.Game.Manager;
    public void Run(double seconds) => Menus.Engine.Run(seconds);
    public bool LogHas(string text) => Menus.Engine.Log.Recent.Any(e => e.Text.Contains(text, StringComparison.Ordinal));

    /// <summary>
    /// Gives empty text when no alert is up, so comparing with "" checks that there is none.
    /// </summary>
    public string AlertTitle => Menus.Shown("alerts/simpleAlert") ? Menus.Read("alerts/simpleAlert/background/title") : "";
    public string AlertMessage => Menus.Shown("alerts/simpleAlert") ? Menus.Read("alerts/simpleAlert/background/message") : "";

    public void CloseAlert()
    {
        // Settles before the click and again after it, so the button is ready to be clicked and
        // the caller sees the screen with the alert gone.
        Menus.SettleAlert();
        Menus.Click("alerts/simpleAlert/background/button1");
        Menus.SettleAlert();
    }

    public void Dispose()
    {
        // Undoes the constructor in reverse order; the menus go last because the manager was
        // created on their engine.
        APIContainer.DestroyInstance();
        PlayfabManager.DestroyInstance();
        Menus.Dispose();
    }
}
