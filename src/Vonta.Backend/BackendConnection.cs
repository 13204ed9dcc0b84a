using Vonta.Engine;
using Vonta.Game.Account;
using Vonta.Game.Gameplay;
using Vonta.Game.Platform;
using Vonta.Game.Rankings;

namespace Vonta.Backend;

/// <summary>
/// Everything the account code needs from the server, made once at start-up: the backend client, the
/// sign-in provider and the profile picture storage, plugged into <see cref="PlayfabManager"/>.
/// </summary>
public sealed class BackendConnection : IDisposable
{
    public const string SocialSessionFileName = "social-session.json";

    /// <param name="serverAddress">The backend's base address (the hosting layer resolves it).</param>
    /// <param name="socialAddress">The sign-in provider's base address; null = the backend itself serves it.</param>
    /// <param name="dataFolder">The profile's data folder: the kept sign-in and the profile picture live here.</param>
    public BackendConnection(GameEngine engine, Uri serverAddress, string titleId, string roomAppId, string dataFolder,
        Uri? socialAddress = null, IAlertPresenter? alerts = null, string? tournamentsAddress = null)
    {
        Backend = new BackendClient(serverAddress, titleId, engine.Dispatcher, engine.Log);
        Tournaments = new TournamentWebClient(engine.Dispatcher, () => Backend.SessionTicket);
        Social = new SocialProviderClient(socialAddress ?? serverAddress, engine.Dispatcher, engine.Log,
            Path.Combine(dataFolder, SocialSessionFileName));
        Playfab = PlayfabManager.Create(engine);
        Playfab.accounts = Backend;
        Playfab.userData = Backend;
        Playfab.coins = Backend;
        Playfab.social = Social;
        Playfab.alerts = alerts;
        Playfab.leaderboards = Backend;
        Playfab.tournamentWeb = Tournaments;
        APIContainer.Create(tournamentsAddress);
        if (!string.IsNullOrWhiteSpace(roomAppId)) Playfab.roomAppId = roomAppId.Trim();
        Playfab.profilePicture = new ProfilePictureStorage(engine, Playfab, Backend, dataFolder);
        Facebook = FacebookManager.Create(engine, Playfab);
    }

    public BackendClient Backend { get; }
    public TournamentWebClient Tournaments { get; }
    public SocialProviderClient Social { get; }
    public PlayfabManager Playfab { get; }
    public FacebookManager Facebook { get; }

    /// <summary>The game controller's events and statistics go to the same backend.</summary>
    public void Attach(GameplayController controller)
    {
        controller.backendEvents = Backend;
        controller.statistics = Backend;
        controller.gameResults = Backend;
    }

    /// <summary>The desktop's store: the server's sandbox, paid through the game's purchase sheet.</summary>
    public void AttachStore(Game.Economy.IAPController iap, IPurchaseSheet sheet, Vonta.Engine.Log.Logger log)
    {
        iap.store = new SandboxStore(Backend, sheet, log);
        iap.coins = Backend;
        iap.isNetworkReachable = Playfab.isNetworkReachable;
    }

    public void Dispose()
    {
        Backend.Dispose();
        Social.Dispose();
        Tournaments.Dispose();
    }
}
