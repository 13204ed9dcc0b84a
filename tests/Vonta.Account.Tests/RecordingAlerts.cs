using System.Reflection;
using Vonta.Game.Platform;

namespace Vonta.Account.Tests;

/// <summary>Keeps the alerts asked for and presses their buttons the way the alert view does: by method name.</summary>
public sealed class RecordingAlerts : IAlertPresenter
{
    public readonly List<(IReadOnlyDictionary<string, string> Request, object? Receiver)> Shown = new();

    public bool IsAlertShown => Shown.Count > 0;
    public bool IsOverlayShown => false;

    public void ShowAlert(IReadOnlyDictionary<string, string> request, object? receiver) =>
        Shown.Add((new Dictionary<string, string>(request), receiver));

    public IReadOnlyDictionary<string, string> Last => Shown[^1].Request;

    /// <summary>Closes the last alert by the button with this caption.</summary>
    public void Press(string caption)
    {
        var (request, receiver) = Shown[^1];
        Shown.RemoveAt(Shown.Count - 1);
        var slot = request.First(p => p.Value == caption && p.Key.EndsWith("title", StringComparison.Ordinal) && p.Key != "title").Key;
        var callback = request[slot.Replace("title", "callback")];
        var method = receiver!.GetType().GetMethod(callback, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes)
            ?? throw new InvalidOperationException("no method " + callback);
        method.Invoke(receiver, null);
    }
}
