namespace Vonta.Protocol.Tournaments;

/// <summary>The header that carries the server's service key on /api/service/ calls.</summary>
public static class ServiceHeaders
{
    public const string Key = "X-Vonta-Service-Key";
}
