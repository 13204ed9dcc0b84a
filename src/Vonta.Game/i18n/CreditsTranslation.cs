namespace Vonta.Game.I18n;

/// <summary>The whole credits text in one language.</summary>
public sealed class CreditsTranslation
{
    public string language_type = "";
    public string value = "";
}
