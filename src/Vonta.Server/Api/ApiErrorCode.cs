namespace Vonta.Server.Api;

/// <summary>Error names and numbers of the API; the number 1350 is the one the game's upload retry looks for.</summary>
public enum ApiErrorCode
{
    InvalidRequest = 1000,
    RequestTooLarge = 1001,
    NotAuthenticated = 1002,
    Forbidden = 1003,
    NotFound = 1004,
    AccountNotFound = 1005,
    InvalidTitleId = 1006,
    InvalidSocialToken = 1007,
    LinkedAccountAlreadyClaimed = 1008,
    NameNotAvailable = 1009,
    TooManyRequests = 1010,
    DataLimitExceeded = 1011,
    InvalidAppId = 1012,
    NoPendingUpload = 1013,
    UploadNotReceived = 1014,
    UploadExpired = 1015,
    TooManyFiles = 1016,
    FileNotFound = 1017,
    PlayerNotFound = 1018,
    InvalidCredentials = 1019,
    UnsupportedMediaType = 1020,
    EntityFileOperationPending = 1350,
    InternalError = 1999,
}
