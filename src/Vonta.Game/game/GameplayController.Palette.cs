using Vonta.Game.Theme;

namespace Vonta.Game.Gameplay;

public sealed partial class GameplayController
{
    /// <summary>The stone colours in use (the stored choice; classic when none or an unknown one is stored).</summary>
    public StonePalette palette = StonePalette.Classic;

    private void LoadPalette() => ApplyPalette(StonePalette.ByKey(Engine.Prefs.GetString(StonePalette.PreferenceKey, StonePalette.Classic.Key)));

    /// <summary>Chooses and stores the palette; the board and the cards' stone counts follow at once.</summary>
    public void SetPalette(StonePalette value)
    {
        ApplyPalette(value);
        Engine.Prefs.SetString(StonePalette.PreferenceKey, value.Key);
        Engine.Prefs.Save();
    }

    private void ApplyPalette(StonePalette value)
    {
        palette = value;
        if (gameMenu is not null)
        {
            gameMenu.playerStoneTextColor = value.CountColours;
            gameMenu.UpdateScore();
        }
    }
}
