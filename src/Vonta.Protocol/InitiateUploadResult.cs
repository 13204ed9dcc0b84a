/*
 * Returns an entity's upload targets, each with its own URL and expiry.
 */
namespace Vonta.Protocol;

public sealed record InitiateUploadResult(EntityKey Entity, IReadOnlyList<UploadDetail> Uploads);
