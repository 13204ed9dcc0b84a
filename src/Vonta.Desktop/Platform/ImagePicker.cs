using Vonta.Game;
using Vonta.Game.I18n;

namespace Vonta.Desktop.Platform;

/// <summary>
/// The desktop's gallery: a picture file dropped onto the window (or given by path) becomes the
/// picked profile picture once it passes <see cref="PictureFile"/>; anything else gets an alert.
/// </summary>
internal sealed class ImagePicker(VontaGame game)
{
    public const string AlertTitle = "profile_picture_title_Text";

    /// <summary>Checks the file and hands it to the game; false (with an alert) when refused.</summary>
    public bool Pick(string path)
    {
        game.Engine.Log.Message("Image Location : " + path);
        if (!PictureFile.TryRead(path, out var bytes, out var error))
        {
            game.Engine.Log.Message("Error : " + error);
            Tell(error);
            return false;
        }
        // The profile screen takes it: stored with the account when logged in, kept for this run offline.
        game.Ui.OnGalleryPicture(bytes);
        return true;
    }

    private void Tell(TextRef message)
    {
        var alerts = game.Alerts;
        alerts.ShowSimpleAlertView(null, alerts.Hash("title", AlertTitle, "message", message, "button1title", "ok_title_Text"));
    }
}
