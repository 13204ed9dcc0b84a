namespace Vonta.Game.I18n;

/// <summary>The parsed language file.</summary>
public sealed class MultilingualWordCollection
{
    public List<Words> words = new();
}
