using Vonta.Engine.Input;
using Vonta.Game.Menus;
using Vonta.Game.Platform;

namespace Vonta.Desktop.Platform;

/// <summary>A desktop has no share sheet: the text goes to the clipboard and a short alert says so.</summary>
internal sealed class ClipboardShareSheet(IClipboard clipboard, Func<UIAlertView?> alerts) : IShareSheet
{
    public const string ConfirmationTitle = "Share";
    public const string ConfirmationMessage = "Copied to the clipboard.\nPaste it wherever you want to share it.";

    public void Share(string subject, string body)
    {
        clipboard.SetText(body);
        if (alerts() is { } view)
            view.ShowSimpleAlertView(null, view.Hash("title", ConfirmationTitle, "message", ConfirmationMessage, "button1title", "OK"));
    }
}
