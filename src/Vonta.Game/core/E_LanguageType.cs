namespace Vonta.Game.Core;

/// <summary>Member names double as the language tags of the language file.</summary>
public enum E_LanguageType
{
    ENGLISH = 0,
    SPANISH = 1,
    PORTUGUESE = 2,
    FRENCH = 3,
    HINDI = 4,
    SWAHILI = 5,
    MANDARIN = 6,
}
