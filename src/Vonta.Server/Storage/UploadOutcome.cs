/*
 * Lists how a file step can end; Ok is the zero value, so a default reads as success.
 */
namespace Vonta.Server.Storage;

public enum UploadOutcome
{
    Ok,
    OperationPending,
    TooManyFiles,
    NoPendingUpload,
    NotReceived,
    Expired,
    QuotaExceeded,
}
