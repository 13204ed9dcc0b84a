namespace Vonta.Protocol;

/// <summary>Body of every 4xx/5xx answer of the backend API.</summary>
public sealed record ApiErrorResponse(int Code, string Error, string ErrorMessage, string? ErrorDetails = null);
