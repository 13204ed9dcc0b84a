namespace Vonta.Game.Platform;

/// <summary>The backend's user data write: all pairs in one request, public permission.</summary>
public interface IUserDataService
{
    /// <param name="done">Called on the main thread with (success, error message).</param>
    void UpdateUserData(IReadOnlyDictionary<string, string> data, Action<bool, string> done);
}
