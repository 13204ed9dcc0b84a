using Vonta.Game.Platform;

namespace Vonta.Game.Account;

/// <summary>
/// What the login flow asks of the menus. The menus subscribe; the account code never touches a screen
/// itself, so it runs headless and the screens can change without it.
/// </summary>
public sealed class AccountScreens
{
    /// <summary>Loading cover with a message ("Logging you in").</summary>
    public event Action<string>? LoadingShown;
    public event Action? LoadingHidden;

    /// <summary>The login choice screen (guest, sign-in provider, play offline).</summary>
    public event Action? LoginChoiceShown;
    public event Action? LoginChoiceHidden;

    /// <summary>The profile screen in avatar-selection mode, for a guest who has not chosen one yet.</summary>
    public event Action? AvatarSelectionRequested;
    public event Action? ProfileHidden;

    public event Action? VariantMenuRequested;

    /// <summary>The menus' offline entry: the game state is already set, show the variant menu from the device copy.</summary>
    public event Action? OfflineRequested;

    public event Action? StoreCloseRequested;

    /// <summary>The main scene is to be reloaded (switch user).</summary>
    public event Action? SceneReloadRequested;

    /// <summary>
    /// The provider's login dialog: ask for the account's name and password and answer with
    /// <see cref="FacebookManager.SubmitCredentials"/> or <see cref="FacebookManager.CancelCredentials"/>.
    /// The argument is the provider's name for the dialog's title.
    /// </summary>
    public event Action<string>? CredentialsRequested;

    /// <summary>The provider refused the typed name or password; the text says why.</summary>
    public event Action<string>? CredentialsRejected;

    /// <summary>The provider's picture arrived (home screen picture and the local side's avatar).</summary>
    public event Action<Picture>? FacebookPictureLoaded;

    /// <summary>A gallery picture is the avatar: the profile screen switches to its gallery type.</summary>
    public event Action? GalleryAvatarInUse;

    /// <summary>A gallery picture was loaded (profile picture, home screen picture, local side's avatar).</summary>
    public event Action<Picture>? GalleryPictureApplied;

    public void ShowLoading(string message) => LoadingShown?.Invoke(message);
    public void HideLoading() => LoadingHidden?.Invoke();
    public void ShowLoginChoice() => LoginChoiceShown?.Invoke();
    public void HideLoginChoice() => LoginChoiceHidden?.Invoke();
    public void RequestAvatarSelection() => AvatarSelectionRequested?.Invoke();
    public void HideProfile() => ProfileHidden?.Invoke();
    public void ShowVariantMenu() => VariantMenuRequested?.Invoke();
    public void RequestOffline() => OfflineRequested?.Invoke();
    public void CloseStore() => StoreCloseRequested?.Invoke();
    public void RequestSceneReload() => SceneReloadRequested?.Invoke();
    public void RequestCredentials(string providerName) => CredentialsRequested?.Invoke(providerName);
    public void RejectCredentials(string reason) => CredentialsRejected?.Invoke(reason);
    public void RaiseFacebookPictureLoaded(Picture picture) => FacebookPictureLoaded?.Invoke(picture);
    public void RaiseGalleryAvatarInUse() => GalleryAvatarInUse?.Invoke();
    public void RaiseGalleryPictureApplied(Picture picture) => GalleryPictureApplied?.Invoke(picture);
}
