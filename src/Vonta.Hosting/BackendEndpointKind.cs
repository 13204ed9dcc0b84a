namespace Vonta.Hosting;

public enum BackendEndpointKind
{
    /// <summary>Named by --server or VONTA_SERVER.</summary>
    Remote = 0,
    /// <summary>Started in this process.</summary>
    Embedded = 1,
    /// <summary>Hosted by another copy of the game on this machine.</summary>
    SharedLocal = 2,
}
