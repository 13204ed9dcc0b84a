using System.Globalization;
using System.Text.Json;
using Vonta.Engine;
using Vonta.Engine.Ui;
using Vonta.Game.Account;
using Vonta.Game.Core;
using Vonta.Game.I18n;

namespace Vonta.Game.Menus;

/// <summary>A variant's rules in the player's language, with Continue when unlocked and Buy when locked.</summary>
public sealed class VariantRuleMenu
{
    public VariantRuleMenu(GameEngine engine, UIManager ui, UiNode page, ScrollView content, Label title, Label description, Label[] rules, Button continueBtn, Button buyBtn)
    {
        _engine = engine;
        _ui = ui;
        this.page = page;
        this.content = content;
        variantTitleText = title;
        variantDescriptionText = description;
        variantRulesText = rules;
        continue_btn = continueBtn;
        buy_btn = buyBtn;
        buy_btn_text = buyBtn.Find<Label>("label")!;
    }

    private readonly GameEngine _engine;
    private readonly UIManager _ui;
    public readonly UiNode page;
    public readonly ScrollView content;
    public readonly Label variantTitleText;
    public readonly Label variantDescriptionText;
    public readonly Label[] variantRulesText;
    public readonly Button continue_btn;
    public readonly Button buy_btn;
    public readonly Label buy_btn_text;
    public GameManager.E_GameVarient e_GameVarient;
    public string variantRulesFile = Path.Combine(AppContext.BaseDirectory, "content", "variant_rules.json");
    public JsonElement? variantRulesMultiLingual;

    private static GameManager GM => GameManager.instance!;
    private int Price => (int)e_GameVarient * 10;

    public void Init(GameManager.E_GameVarient variant)
    {
        e_GameVarient = variant;
        var locked = UIManager.IsLocked(GM, variant);
        continue_btn.SetActive(!locked);
        buy_btn.SetActive(locked);
        if (locked) buy_btn_text.Text = "BUY  (V$ <color=yellow>" + Price.ToString(CultureInfo.InvariantCulture) + "</color>)";
        variantRulesMultiLingual ??= ReadRules();
        page.SetActive(true);
        foreach (var l in variantRulesText) l.Text = "";
        if (variantRulesMultiLingual is { } root && root.TryGetProperty("variants", out var variants) && variants.ValueKind == JsonValueKind.Array)
        {
            var language = (int)(LanguageManager.instance?.CurrentLanguage ?? GM.languageType);
            foreach (var v in variants.EnumerateArray())
            {
                if (!v.TryGetProperty("variant_key", out var key) || key.GetString() != variant.ToString()) continue;
                if (!v.TryGetProperty("variantRules", out var langs) || langs.ValueKind != JsonValueKind.Array || language >= langs.GetArrayLength()) continue;
                var r = langs[language];
                variantTitleText.Text = r.TryGetProperty("title", out var t) ? t.GetString() ?? "" : "";
                variantDescriptionText.Text = r.TryGetProperty("description", out var d) ? d.GetString() ?? "" : "";
                if (r.TryGetProperty("rules", out var lines) && lines.ValueKind == JsonValueKind.Array)
                    for (var j = 0; j < lines.GetArrayLength() && j < variantRulesText.Length; j++)
                        variantRulesText[j].Text = lines[j].GetString() ?? "";
            }
        }
        content.ScrollOffset = System.Numerics.Vector2.Zero;
    }

    private JsonElement? ReadRules()
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(variantRulesFile));
            return doc.RootElement.Clone();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            _engine.Log.Error("Variant rules could not be read: " + ex.Message);
            return null;
        }
    }

    public void OnClick_BackBtn()
    {
        Audio.SoundManager.instance?.Play_TapClip();
        page.SetActive(false);
        _ui.ShowVariantMenu();
    }

    public void OnClick_ContinueBtn()
    {
        Audio.SoundManager.instance?.Play_TapClip();
        _ui.SetLastHomeMenuName();
        _ui.ShowGameTypeMenu();
        page.SetActive(false);
    }

    public void OnClick_BuyBtn()
    {
        Audio.SoundManager.instance?.Play_TapClip();
        var balance = GM.myPlayerData.GetCoins();
        if (balance >= Price)
        {
            PurchaseVariant(Price);
            return;
        }
        var shortfall = (float)(Price - balance);
        UIAlertView.instance?.ShowCustomAlertView(this, UIAlertView.instance.Hash(
            "title", "Not Enough Coins",
            "message", "You does not have enough coins to buy this variant, you need " + shortfall.ToString(CultureInfo.InvariantCulture) + " Vonta Coin.\nClick on buy to purchase more coins",
            "button1title", "Close",
            "button2title", "Buy",
            "button2callback", "OnClick_BuyCoinsBtn"));
    }

    /// <summary>The store is not built yet; say so rather than leave the Buy button dead.</summary>
    public void OnClick_BuyCoinsBtn()
    {
        UIAlertView.instance?.ShowSimpleAlertView(this, UIAlertView.instance.Hash(
            "title", "Store", "message", "The coin store is not available yet.", "button1title", "OK"));
    }

    public void PurchaseVariant(int value)
    {
        var gm = GM;
        var container = gm.playerLevelDataContainer;
        if (container is null) return;
        _ui.loadingMenu.ShowLoading("Updating Variant...");
        _ui.loadingMenu.overlay.SetActive(true);
        while (container.playerLevelData.Count <= (int)e_GameVarient)
            container.playerLevelData.Add(new PlayerLevelData { e_GameVarient = (GameManager.E_GameVarient)container.playerLevelData.Count, isLocked = true });
        var entry = container.playerLevelData[(int)e_GameVarient];
        var before = gm.myPlayerData.GetCoins();
        entry.isLocked = false;
        gm.myPlayerData.UpdateUserData(new Dictionary<string, string>
        {
            [MyPlayerData.CoinsKey] = (before - value).ToString(CultureInfo.InvariantCulture),
            [MyPlayerData.LevelData] = container.ToJson(),
        }, (ok, error) =>
        {
            if (ok)
            {
                gm.SaveOfflineLevelData();
                buy_btn.SetActive(false);
                continue_btn.SetActive(true);
                _ui.loadingMenu.HideLoading();
                UIAlertView.instance?.ShowSimpleAlertView(this, UIAlertView.instance.Hash(
                    "title", "Purchase Successfull",
                    "message", "Congratulations! you have unlocked this variant, make sure you don't loose 3 consecutive matches in this variant, otherwise it will be locked again",
                    "button1title", "OK"));
            }
            else
            {
                entry.isLocked = true;
                gm.myPlayerData.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.CoinsKey] = before.ToString(CultureInfo.InvariantCulture) });
                _engine.Log.Warning(error);
                UIAlertView.instance?.ShowCustomAlertView(this, UIAlertView.instance.Hash(
                    "title", "Purchase Failed",
                    "message", "Please check your internet connection and press Try Again",
                    "button1title", "Cancel", "button1callback", "CancleVariantPurchase",
                    "button2title", "Try Again", "button2callback", "TryPurchasingVariant"));
            }
        });
    }

    public void CancleVariantPurchase() => _ui.loadingMenu.HideLoading();

    public void TryPurchasingVariant() => PurchaseVariant(Price);
}
