using Vonta.Engine.Timing;
using Vonta.Game.Core;
using Vonta.Game.Platform;
using Vonta.Game.Rankings;

namespace Vonta.Game.Account;

public sealed partial class PlayfabManager
{
    /// <summary>Requests to the tournament service; null when this game has none.</summary>
    public ITournamentWeb? tournamentWeb;

    /// <summary>The backend's leaderboards (the leaderboard page).</summary>
    public ILeaderboardService? leaderboards;

    /// <summary>Logs the player in to the tournament service with the backend player id; <paramref name="action"/> gets the result.</summary>
    public IEnumerable<Wait?> LoginToTournament(Action<bool>? action)
    {
        var gm = GM;
        gm.e_AdminLoginStatus = GameManager.E_AdminLoginStatus.Initiated;
        WebAnswer? answer = null;
        var api = APIContainer.instance;
        if (tournamentWeb is null || api is null || api.base_url.Length == 0)
            answer = new WebAnswer(true, false, 0, "", "No tournament service is configured");
        else
            tournamentWeb.Get(api.base_url + api.login_api + "?playfabid=" + APIContainer.Esc(PlayFabId), a => answer = a);
        yield return Wait.Until(() => answer is not null);
        bool result;
        if (answer!.Failed)
        {
            gm.e_AdminLoginStatus = GameManager.E_AdminLoginStatus.Failed;
            _engine.Log.Message("LoginToTournament failed: isNetworkError " + answer.isNetworkError + " isHttpError " + answer.isHttpError + " " + answer.error);
            result = false;
        }
        else
        {
            _engine.Log.Message("<color=green>LoginToTournament</color> => " + answer.text);
            gm.e_AdminLoginStatus = GameManager.E_AdminLoginStatus.Success;
            result = true;
        }
        action?.Invoke(result);
    }

    /// <summary>Logs in to the tournament service again (the tournament page after a failed login, a profile save).</summary>
    public void LoginAndUpdateAdmin(Action<bool>? action = null) => _engine.StartRoutine(LoginToTournament(action), "LoginToTournament");
}
