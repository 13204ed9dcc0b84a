using Vonta.Game.Account;

namespace Vonta.Game.Rankings;

/// <summary>Reads a player's ratings from the tournament service; the answer is null when it could not be had.</summary>
public static class PlayerRatings
{
    /// <param name="asSelf">Send the own session, so a hidden rating is still shown to its owner.</param>
    public static void Fetch(string playerId, bool asSelf, Action<RatingsSnapshot?> done)
    {
        var api = APIContainer.instance;
        if (PlayfabManager.instance?.tournamentWeb is not { } web || api is null || api.base_url.Length == 0 || playerId.Length == 0)
        {
            done(null);
            return;
        }
        var url = api.base_url + api.playerratings_api + "?playfabid=" + APIContainer.Esc(playerId);
        void Answer(Platform.WebAnswer a) => done(a.Failed ? null : RatingsSnapshot.Parse(a.text));
        if (asSelf) web.GetAsPlayer(url, Answer);
        else web.Get(url, Answer);
    }

    /// <summary>Asks the service to hide (or show again) the own rating; done gets whether it agreed.</summary>
    public static void SetHidden(bool hidden, Action<bool> done)
    {
        var api = APIContainer.instance;
        if (PlayfabManager.instance is not { tournamentWeb: { } web } pf || api is null || api.base_url.Length == 0)
        {
            done(false);
            return;
        }
        web.Post(api.base_url + api.ratingvisibility_api + "?playfabid=" + APIContainer.Esc(pf.PlayFabId) + "&hidden=" + (hidden ? "1" : "0"),
            a => done(!a.Failed && TournamentJson.ParseSettings(a.text)?.success == "1"));
    }
}
