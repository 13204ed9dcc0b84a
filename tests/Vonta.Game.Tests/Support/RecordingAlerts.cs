/*
 * Keeps alert requests in call order; showing one does not set IsAlertShown, so tests set it by
 * hand.
 */
using Vonta.Game.Platform;

namespace Vonta.Game.Tests.Support;

public sealed class RecordingAlerts : IAlertPresenter
{
    public List<IReadOnlyDictionary<string, string>> Shown { get; } = new();
    public bool IsAlertShown { get; set; }
    public bool IsOverlayShown { get; set; }
    public void ShowAlert(IReadOnlyDictionary<string, string> request, object? receiver) => Shown.Add(request);
}
