namespace Vonta.Game.Platform;

/// <summary>
/// Shows an alert described by the request table ("title", "message", "button1title",
/// "button1callback", …); callbacks are method names called on the receiver after the alert closes.
/// </summary>
public interface IAlertPresenter
{
    bool IsAlertShown { get; }
    bool IsOverlayShown { get; }
    void ShowAlert(IReadOnlyDictionary<string, string> request, object? receiver);
}
