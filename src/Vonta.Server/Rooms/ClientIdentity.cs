namespace Vonta.Server.Rooms;

/// <summary>Who a connection is. <see cref="UserId"/> comes from the verified room token, never from the client.</summary>
public sealed record ClientIdentity(string UserId, string Nickname, string AppVersion);
