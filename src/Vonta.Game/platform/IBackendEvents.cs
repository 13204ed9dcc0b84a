namespace Vonta.Game.Platform;

/// <summary>Player events written to the backend (fire and forget; the callback gets null or the error report).</summary>
public interface IBackendEvents
{
    void WritePlayerEvent(string eventName, Action<string?> done);
}
