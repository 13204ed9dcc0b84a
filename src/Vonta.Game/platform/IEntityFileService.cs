namespace Vonta.Game.Platform;

/// <summary>
/// Files kept with a player's entity (the profile picture): initiate, PUT the bytes, finalise; list and
/// download. Completions run on the main thread.
/// </summary>
public interface IEntityFileService
{
    /// <param name="done">(upload address, error)</param>
    void InitiateUpload(string entityType, string entityId, string fileName, Action<string?, BackendError?> done);
    void PutFile(string uploadUrl, byte[] content, Action<BackendError?> done);
    void FinalizeUpload(string entityType, string entityId, string fileName, Action<BackendError?> done);
    void AbortUpload(string entityType, string entityId, string fileName, Action<BackendError?> done);
    void GetFiles(string entityType, string entityId, Action<IReadOnlyList<EntityFile>?, BackendError?> done);
    void DownloadFile(string downloadUrl, Action<byte[]?, BackendError?> done);
}
