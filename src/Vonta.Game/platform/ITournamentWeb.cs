namespace Vonta.Game.Platform;

/// <summary>
/// Plain web requests to the tournament service, with the platform's standard certificate checks.
/// Completions run on the main thread. A POST carries the player's backend session so the service can
/// tell who asks; a GET carries nothing but its address.
/// </summary>
public interface ITournamentWeb
{
    void Get(string url, Action<WebAnswer> done);
    void Post(string url, Action<WebAnswer> done);

    /// <summary>A GET that carries the player's session (reading one's own hidden rating).</summary>
    void GetAsPlayer(string url, Action<WebAnswer> done);
}
