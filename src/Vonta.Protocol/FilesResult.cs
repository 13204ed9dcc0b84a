/*
 * Pairs an entity key with the files listed for it.
 */
namespace Vonta.Protocol;

public sealed record FilesResult(EntityKey Entity, IReadOnlyList<EntityFileInfo> Files);
