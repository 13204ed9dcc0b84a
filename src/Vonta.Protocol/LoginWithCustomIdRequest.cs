/*
 * Signs in by custom id; CreateAccount is true when left out.
 */
namespace Vonta.Protocol;

public sealed record LoginWithCustomIdRequest(string? TitleId, string? CustomId, bool CreateAccount = true);
