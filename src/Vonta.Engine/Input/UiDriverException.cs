namespace Vonta.Engine.Input;

/// <summary>A scripted UI action could not be done the way a player would do it.</summary>
public sealed class UiDriverException(string message) : Exception(message);
