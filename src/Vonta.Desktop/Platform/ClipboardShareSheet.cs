using Vonta.Engine.Input;
using Vonta.Game.Menus;
using Vonta.Game.Platform;

namespace Vonta.Desktop.Platform;

/// <summary>A desktop has no share sheet: the text goes to the clipboard and a short alert says so.</summary>
internal sealed class ClipboardShareSheet(IClipboard clipboard, Func<UIAlertView?> alerts) : IShareSheet
{
    /// <summary>Text keys of the confirmation.</summary>
    public const string ConfirmationTitle = "share_title_Text";
    public const string ConfirmationMessage = "share_copied_Text";

    public void Share(string subject, string body)
    {
        clipboard.SetText(body);
        if (alerts() is { } view)
            view.ShowSimpleAlertView(null, view.Hash("title", ConfirmationTitle, "message", ConfirmationMessage, "button1title", "ok_title_Text"));
    }
}
