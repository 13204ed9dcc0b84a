using Vonta.Engine.Ui;
using Vonta.Game.Account;
using Vonta.Game.Core;
using Vonta.Game.I18n;

namespace Vonta.Game.Menus;

public sealed partial class UIManager
{
    /// <summary>Reads the lock state (a missing or unreadable record starts afresh) and draws the list.</summary>
    public void LoadVariantItems()
    {
        var gm = GM;
        var stored = gm.isOfflineMode ? _engine.Prefs.GetString(StaticStrings.OfflineLevelDataKey, "") : gm.myPlayerData.GetLevelData();
        var container = string.IsNullOrEmpty(stored) ? null : PlayerLevelDataContainer.FromJson(stored);
        if (container is null)
        {
            if (!string.IsNullOrEmpty(stored)) _engine.Log.Warning("Stored level data is unreadable; starting with the first variant unlocked");
            CreateVariantData();
        }
        else ProcessVariantMenu(container);
    }

    public void CreateVariantData()
    {
        var gm = GM;
        var container = new PlayerLevelDataContainer
        {
            id = gm.isOfflineMode ? Guid.NewGuid().ToString() : Account.PlayfabManager.instance?.PlayFabId ?? Guid.NewGuid().ToString(),
        };
        container.playerLevelData.Add(new PlayerLevelData { e_GameVarient = E_GameVarient.Vonta_Basic, isLocked = false });
        for (var v = E_GameVarient.Vonta_Ngangu; v <= E_GameVarient.Vonta_2WayPlusWave; v++)
            container.playerLevelData.Add(new PlayerLevelData { e_GameVarient = v, isLocked = true });
        // Online the server writes the first lock state itself at login and keeps it; the game never writes it.
        ProcessVariantMenu(container);
    }

    public void ProcessVariantMenu(PlayerLevelDataContainer playerLevelDataContainer)
    {
        var gm = GM;
        _engine.Log.Message("ProcessVariantMenu");
        // Entry i is variant i everywhere the list is read, so a record short of entries (King was never
        // created with one) gets the missing variants appended, locked.
        var list = playerLevelDataContainer.playerLevelData;
        for (var v = list.Count; v <= (int)E_GameVarient.Vonta_King; v++)
            list.Add(new PlayerLevelData { e_GameVarient = (E_GameVarient)v, isLocked = true });
        if (gm.alllevelunlocked)
            foreach (var e in playerLevelDataContainer.playerLevelData) e.isLocked = false;
        gm.playerLevelDataContainer = playerLevelDataContainer;
        gm.SaveOfflineLevelData();
        var entries = playerLevelDataContainer.playerLevelData;
        for (var i = 0; i < entries.Count && i < variantMenuItems.Length; i++)
        {
            var item = variantMenuItems[i];
            var locked = entries[i].isLocked;
            item.bg.BackgroundColor = locked ? MenuStyle.PanelLight : MenuStyle.DeepGreen;
            item.lockImage.ImageKey = locked ? "variant_lock" : "variant_unlock";
            item.lockImage.Color = locked ? MenuStyle.Muted : MenuStyle.Ochre;
        }
        for (var j = 0; j < variantMenuItems.Length; j++)
            variantMenuItems[j].level_name_Text.Show(StaticStrings.variantNames[j]);
    }

    /// <summary>Whether the variant is locked for the player; a variant with no entry counts as locked.</summary>
    public static bool IsLocked(GameManager gm, E_GameVarient variant)
    {
        var entries = gm.playerLevelDataContainer?.playerLevelData;
        var i = (int)variant;
        return entries is null || i >= entries.Count || entries[i].isLocked;
    }

    /// <summary>One entry of the variant list.</summary>
    public sealed class VariantMenuItem
    {
        public Button bg = null!;
        public Image lockImage = null!;
        public Label level_name_Text = null!;
    }
}
