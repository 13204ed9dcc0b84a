namespace Vonta.Game.I18n;

/// <summary>One translation of a text: the language's member name and the text shown.</summary>
public sealed class Languages
{
    public string language_type = "";
    public string value = "";
}
