namespace Vonta.Game.I18n;

/// <summary>
/// A keyed text used as a value inside another text (a variant name inside a sentence), so it is
/// looked up in the same language as the sentence around it.
/// </summary>
public sealed record TextRef(string Key, params object?[] Args);
