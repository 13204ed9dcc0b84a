namespace Vonta.Desktop.Text;

/// <summary>The writing systems the game's seven languages need, plus a catch-all.</summary>
public enum TextScript { Common, Latin, Devanagari, Han, Kana, Hangul, Cyrillic, Greek, Arabic, Other }
