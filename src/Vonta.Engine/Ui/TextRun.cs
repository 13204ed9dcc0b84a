using Vonta.Engine.Scene;

namespace Vonta.Engine.Ui;

/// <summary>A stretch of text drawn in one colour and weight.</summary>
public readonly record struct TextRun(string Text, Rgba Color, bool Bold);
