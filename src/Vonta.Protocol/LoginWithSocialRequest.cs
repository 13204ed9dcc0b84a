/*
 * Signs in by social access token; CreateAccount is true when omitted.
 */
namespace Vonta.Protocol;

public sealed record LoginWithSocialRequest(string? TitleId, string? AccessToken, bool CreateAccount = true);
