namespace Vonta.Game.I18n;

/// <summary>The whole help text in one language.</summary>
public sealed class HelpTranslation
{
    public string language_type = "";
    public string value = "";
}
