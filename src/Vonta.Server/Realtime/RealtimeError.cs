namespace Vonta.Server.Realtime;

/// <summary>A refused request on a realtime connection; answered as {"ev":"error",...} or the operation's own failure event.</summary>
public sealed class RealtimeError(string code, string message) : Exception(message)
{
    public string Code { get; } = code;
}
