namespace Vonta.Game.Platform;

/// <summary>
/// A store's purchase service (a phone's store, or the desktop's sandbox). The game registers its
/// products once; every answer comes through the listener.
/// </summary>
public interface IStoreService
{
    void Initialize(IReadOnlyList<string> consumableProductIds, IStoreListener listener);
}
