namespace Vonta.Game.Rankings;

/// <summary>
/// The tournament service's address settings: the base address comes with the deployment (the embedded
/// service's own, or --tournaments / VONTA_TOURNAMENTS), the paths with the service.
/// </summary>
public sealed class APIContainer
{
    public static APIContainer? instance { get; private set; }

    public static APIContainer Create(string? baseUrl)
    {
        instance = new APIContainer { base_url = (baseUrl ?? "").TrimEnd('/') };
        return instance;
    }

    public static void DestroyInstance() => instance = null;

    public string base_url = "";
    public string login_api = "/api/tournament/login";
    public string tournamentlist_api = "/api/tournament/list";
    public string tournamentleaderboard_api = "/api/tournament/leaderboard";

    // Calls of our own beside the three above.
    public string tournamentjoin_api = "/api/tournament/join";
    public string ratingleaderboard_api = "/api/ratings/leaderboard";
    public string playerratings_api = "/api/ratings/player";
    public string ratingvisibility_api = "/api/ratings/visibility";

    public static string Esc(string value) => Uri.EscapeDataString(value);
}
