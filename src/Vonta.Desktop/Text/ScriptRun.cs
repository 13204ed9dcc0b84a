namespace Vonta.Desktop.Text;

/// <summary>A stretch of text in one script: [Start, Start + Length) of the source string.</summary>
public readonly record struct ScriptRun(int Start, int Length, TextScript Script);
