/*
 * A player's ids; creation by custom id passes neither display name nor social id, hence the
 * nulls.
 */
namespace Vonta.Server.Storage;

public sealed record PlayerAccount(string PlayerId, string EntityId, string? DisplayName, string? SocialUserId);
