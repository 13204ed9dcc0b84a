namespace Vonta.Desktop.Text;

/// <summary>Everything that decides how a label looks; doubles as the texture cache's key.</summary>
/// <param name="Colour">0xRRGGBBAA, used where no colour tag says otherwise.</param>
/// <param name="MaxWidth">Wrap width in pixels; 0 keeps the text on its lines.</param>
/// <param name="Markup">Whether colour and bold tags in the text are honoured or shown as written.</param>
public readonly record struct TextRequest(string Text, float Size, uint Colour, int MaxWidth = 0, TextAlign Align = TextAlign.Left, bool Bold = false, bool Markup = true);
