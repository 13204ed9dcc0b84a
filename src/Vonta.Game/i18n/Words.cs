namespace Vonta.Game.I18n;

/// <summary>One text key of the language file with its translations.</summary>
public sealed class Words
{
    public string key = "";
    public List<Languages> languages = new();
}
