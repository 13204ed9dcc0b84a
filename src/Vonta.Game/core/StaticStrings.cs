namespace Vonta.Game.Core;

/// <summary>Fixed constants: preference keys, coin amounts, share texts, variant name keys.</summary>
public static class StaticStrings
{
    public const string AndroidPackageName = "com.dravin.vonta";

    /// <summary>The maker's social page; a deployment setting (VONTA_SOCIAL_PAGE_URL overrides it).</summary>
    public static readonly string FacebookPageURL =
        Environment.GetEnvironmentVariable("VONTA_SOCIAL_PAGE_URL") is { Length: > 0 } url ? url : "https://vonta.example/community";

    /// <summary>Room service application identifier; a deployment setting (VONTA_ROOM_APP_ID overrides it).</summary>
    public static readonly string RoomAppId =
        Environment.GetEnvironmentVariable("VONTA_ROOM_APP_ID") is { Length: > 0 } id ? id.Trim() : "6f1c2d9e-3b7a-4e58-9c41-2a8d7e5b0f13";

    /// <summary>The chat service uses the same application identifier as the room service.</summary>
    public static string ChatAppId => RoomAppId;

    public const int initCoinsCountGuest = 10;
    public const int initCoinsCountFacebook = 50;
    public const int CoinsForLinkToFacebook = 50;

    /// <summary>Seconds the room connection survives while the game is in the background.</summary>
    public const float RoomBackgroundTimeout = 300f;

    public const string SoundsKey = "EnableSounds";
    public const string VibrationsKey = "EnableVibrations";
    public const string LanguageKey = "Langauge";
    public const string MusicKey = "EnableMusic";
    public const string FriendsRequestesKey = "EnableFriendsRequestes";
    public const string PrivateRoomKey = "EnablePrivateRoomRequestes";
    public const string DifficultyLevel = "DifficultyLevel";

    public const string AppVersionKey = "AppVersion";
    public const string CoinsPurchaseSavePendingKey = "CoinsPurchaseSavePending";
    public const string OfflineLevelDataKey = "offline_level_data";

    public const string ShareScreenShotText_FinishedGame = "I finished a game in Vonta. It's my score :) Join me and download Vonta:";
    public const string ShareScreenShotText_Home_GamePlay = "Hey Look at this cool game. Join me and download Vonta:";
    public const string ShareScreenShotText_ShareRoomCode1 = "I want to play Vonta with you! Please install from ";
    public const string ShareScreenShotText_ShareRoomCode2 = "Start game and go to Play With Friends mode and enter Room Code";

    public static readonly IReadOnlyList<string> variantNames =
    [
        "vonta_basic_Text", "vonta_ngangu_Text", "vonta_wela_Text", "vonta_2way_Text",
        "vonta_2wayadvance_Text", "vonta_wave_Text", "vonta_2waypluswave_Text", "vonta_king_Text",
    ];

    public const int MaxCelebrationLightCount = Vonta.Rules.MovePoints.CelebrationThreshold;
}
