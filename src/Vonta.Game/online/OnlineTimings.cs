namespace Vonta.Game.Online;

/// <summary>The waits of matchmaking and reconnection, in seconds; tests shorten or lengthen them.</summary>
public sealed class OnlineTimings
{
    /// <summary>The waiting screen's back button works this long; then the search starts.</summary>
    public double SearchStartSeconds { get; set; } = 3;
    public double CountdownSeconds { get; set; } = 30;
    /// <summary>A room is created only while more than this is left on the countdown.</summary>
    public double MinSecondsLeftToCreate { get; set; } = 5;
    public double BeginOnlineGameDelaySeconds { get; set; } = 2;
    public double BotStartDelaySeconds { get; set; } = 1;
    public double LobbyPollSeconds { get; set; } = 0.05;
    public double RejoinRetrySeconds { get; set; } = 1;
    public double AnnounceGapSeconds { get; set; } = 1;
    /// <summary>How long a "gallery" opponent's picture address is awaited before the stock picture is used.</summary>
    public double PictureAddressWaitSeconds { get; set; } = 10;
    /// <summary>How long the opponent's record read may take before the opponent is shown without it.</summary>
    public double RecordReadWaitSeconds { get; set; } = 10;
    /// <summary>How long a rematch offer waits for the other player's answer.</summary>
    public double RematchAnswerSeconds { get; set; } = 30;
    /// <summary>How long an accepted rematch waits for its game to begin.</summary>
    public double RematchStartSeconds { get; set; } = 15;
    public int PlayerTtlMs { get; set; } = 30_000;
    public int EmptyRoomTtlMs { get; set; } = 30_000;
    public int BackgroundTimeoutMs { get; set; } = 300_000;
}
