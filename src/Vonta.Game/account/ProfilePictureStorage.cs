using Vonta.Engine;
using Vonta.Game.Core;
using Vonta.Game.Platform;

namespace Vonta.Game.Account;

/// <summary>
/// The gallery profile picture as a file of the player's entity on the backend, with a copy on the device
/// so a later start shows it without the network.
/// </summary>
public sealed class ProfilePictureStorage
{
    public const string FileName = "profileImage.jpg";
    public const string PngFileName = "profileImage.png";

    /// <summary>Finalising is retried at once after a failure; past this many tries the save is given up.</summary>
    public const int MaxFinalizeAttempts = 5;

    public ProfilePictureStorage(GameEngine engine, PlayfabManager playfab, IEntityFileService files, string dataFolder)
    {
        _engine = engine;
        _playfab = playfab;
        _files = files;
        filePath = Path.Combine(dataFolder, FileName);
    }

    private readonly GameEngine _engine;
    private readonly PlayfabManager _playfab;
    private readonly IEntityFileService _files;

    /// <summary>The local copy of the picture.</summary>
    public readonly string filePath;

    /// <summary>The picked or downloaded picture (encoded), kept for the rest of the run.</summary>
    public byte[]? temp_Texture;

    /// <summary>Re-encodes the picture for the upload and for the local copy; the desktop plugs its codec in.</summary>
    public Func<byte[], byte[]> encodeJpeg = bytes => bytes;
    public Func<byte[], byte[]> encodePng = bytes => bytes;

    private string EntityType => _playfab.entityType;
    private string EntityId => _playfab.entityId;

    /// <summary>A picture chosen in the gallery; it is uploaded when the profile is saved.</summary>
    public void OnImageLoad(byte[] encoded)
    {
        temp_Texture = encoded;
        _playfab.screens.RaiseGalleryAvatarInUse();
    }

    /// <summary>
    /// Uploads the picture, keeps a local copy, then saves the profile with the gallery avatar;
    /// <paramref name="response"/> gets the record update's result.
    /// </summary>
    public void InitializeUpload(string playerName, string countryIndex, Action<bool, string> response)
    {
        if (temp_Texture is null)
        {
            _engine.Log.Warning("No picture to upload");
            Fail();
            return;
        }
        _engine.Log.Message("file initialing started " + filePath + " " + EntityId + " " + EntityType);
        _files.InitiateUpload(EntityType, EntityId, FileName, (uploadUrl, error) =>
        {
            if (uploadUrl is null)
            {
                _engine.Log.Message("Error uploading file: " + error?.ErrorMessage + " " + error?.ErrorDetails + " " + error?.Code);
                if (error?.Code == BackendError.EntityFileOperationPending)
                {
                    _files.AbortUpload(EntityType, EntityId, FileName, abortError =>
                    {
                        if (abortError is null)
                        {
                            InitializeUpload(playerName, countryIndex, response);
                            return;
                        }
                        _engine.Log.Message("AbortFileUploads failed: " + abortError.ErrorMessage);
                        Fail();
                    });
                    return;
                }
                Fail();
                return;
            }
            _engine.Log.Message("file initialized successfully");
            var bytes = encodeJpeg(temp_Texture);
            _files.PutFile(uploadUrl, bytes, putError =>
            {
                if (putError is not null)
                {
                    _engine.Log.Message("File upload failed: " + putError.ErrorMessage);
                    // The pending upload would block the next try; clear it and tell the player.
                    Fail();
                    return;
                }
                Finalize(playerName, countryIndex, response, 1);
            });
        });
    }

    private void Finalize(string playerName, string countryIndex, Action<bool, string> response, int attempt)
    {
        _files.FinalizeUpload(EntityType, EntityId, FileName, error =>
        {
            if (error is not null)
            {
                _engine.Log.Message("Finalize upload failed: " + error.ErrorMessage);
                if (attempt < MaxFinalizeAttempts) Finalize(playerName, countryIndex, response, attempt + 1);
                else Fail();
                return;
            }
            _engine.Log.Message("File upload success: " + FileName);
            WriteLocal(encodePng(temp_Texture!));
            GameManager.instance?.myPlayerData.UpdateUserData(new Dictionary<string, string>
            {
                [MyPlayerData.AvatarIndexKey] = "gallery",
                [MyPlayerData.PlayerName] = playerName,
                [MyPlayerData.AvatarUpdated] = "true",
                [MyPlayerData.CountryIndexKey] = countryIndex,
            }, response);
        });
    }

    /// <summary>Brings the stored picture back: from memory, from the local copy, or from the backend.</summary>
    public void InitializeDownload(Action? action)
    {
        if (!File.Exists(filePath))
        {
            _engine.Log.Message("Download initialing started");
            _files.GetFiles(EntityType, EntityId, (files, error) =>
            {
                if (files is null)
                {
                    _engine.Log.Message("Error GetFilesRequest : " + error?.ErrorMessage);
                    return;
                }
                _engine.Log.Message("GetFilesRequest success ");
                var entry = files.FirstOrDefault(f => f.FileName == FileName) ?? files.FirstOrDefault(f => f.FileName == PngFileName);
                if (entry is null) return;
                Download(entry.DownloadUrl, action);
            });
            return;
        }
        if (temp_Texture is not null)
        {
            _engine.Log.Message("Loading from temp_Texture");
            return;
        }
        _engine.Log.Message("Loading from local");
        try
        {
            temp_Texture = File.ReadAllBytes(filePath);
        }
        catch (IOException ex)
        {
            _engine.Log.Warning("Local profile picture unreadable: " + ex.Message);
            return;
        }
        Apply(temp_Texture);
    }

    private void Download(string url, Action? action)
    {
        _files.DownloadFile(url, (bytes, error) =>
        {
            if (bytes is null)
            {
                _engine.Log.Message("<color=red>Error: Failed To Download Profile Picture \n</color>" + error?.ErrorMessage);
                return;
            }
            _engine.Log.Message("Image download success ");
            temp_Texture = bytes;
            Apply(bytes);
            WriteLocal(encodeJpeg(bytes));
            action?.Invoke();
        });
    }

    private void Apply(byte[] bytes)
    {
        var picture = new Picture("gallery", bytes);
        if (GameManager.instance is { } gm)
        {
            gm.avatarMy = picture;
            if (gm.gameplayController is { } gc) gc.players[0].avatarMy = picture;
        }
        _playfab.screens.RaiseGalleryPictureApplied(picture);
    }

    private void WriteLocal(byte[] bytes)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(filePath)!);
            // Write beside and move, so a crash never leaves half a picture behind.
            var temp = filePath + ".tmp";
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, filePath, overwrite: true);
        }
        catch (IOException ex)
        {
            _engine.Log.Warning("Could not keep the profile picture on the device: " + ex.Message);
        }
    }

    private void Fail()
    {
        _playfab.screens.HideLoading();
        _playfab.alerts?.ShowAlert(new Dictionary<string, string>
        {
            ["title"] = "error_title_Text",
            ["message"] = "save_problem_Text",
            ["button1title"] = "ok_title_Text",
        }, this);
    }
}
