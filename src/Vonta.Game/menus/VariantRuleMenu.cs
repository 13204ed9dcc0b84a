/*
 * Shows one variant's rules and sells the variant for coins. Init fills the page and shows
 * Continue or Buy; Buy goes to PurchaseVariant when the balance suffices, and otherwise offers a
 * coin pack whose callback leads on to PurchaseVariant. That method changes the cached record
 * first, asks the coin service, and then confirms the change or puts the old values back. The
 * operation id outlives a failed attempt, so that Try Again repeats the same purchase. Init must
 * run before anything is bought, because the price and the purchase both depend on e_GameVarient.
 */
using System.Globalization;
using Vonta.Engine;
using Vonta.Engine.Ui;
using Vonta.Game.Account;
using Vonta.Game.Core;
using Vonta.Game.I18n;
using Vonta.Game.Platform;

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
        // The Buy button must contain a label named "label"; Init writes the price into it.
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
    public E_GameVarient e_GameVarient;

    private static GameManager GM => GameManager.instance!;
    /// <summary>
    /// Ten coins per step of the enum value: value 3 costs 30, value 0 nothing. This amount is
    /// shown and taken from the cached balance, but the coin service is sent only the variant's
    /// index, and its answer brings the balance that counts.
    /// </summary>
    private int Price => (int)e_GameVarient * 10;

    public void Init(E_GameVarient variant)
    {
        e_GameVarient = variant;
        // A variant without an entry in the lock record counts as locked, so Buy appears for it.
        // Exactly one of the two buttons is switched on.
        var locked = UIManager.IsLocked(GM, variant);
        continue_btn.SetActive(!locked);
        buy_btn.SetActive(locked);
        if (locked) buy_btn_text.Show("variant_buy_price_Text", Price);
        page.SetActive(true);
        // The page's texts are keyed by the variant's name, so a language change relabels them in place.
        var prefix = "variantrules_" + variant + "_";
        variantTitleText.Show("vonta_variant_title_Text", new TextRef(StaticStrings.variantNames[(int)variant]));
        variantDescriptionText.Show(prefix + "description_Text");
        var table = LanguageManager.instance;
        // The English table decides how many rules a variant has, whatever language is shown: for
        // Vonta_King, label 2 needs the key "variantrules_Vonta_King_2_Text". Labels without a
        // text are hidden and emptied, so that no rule of the variant shown before remains;
        // without a language table this happens to all of them.
        for (var j = 0; j < variantRulesText.Length; j++)
        {
            var key = prefix + j.ToString(CultureInfo.InvariantCulture) + "_Text";
            var has = table?.HasText(key, Core.E_LanguageType.ENGLISH) == true;
            variantRulesText[j].SetActive(has);
            if (has) variantRulesText[j].Show(key);
            else variantRulesText[j].Text = "";
        }
        // The page is reused for each variant, so the scroll position left by the previous one is
        // cleared.
        content.ScrollOffset = System.Numerics.Vector2.Zero;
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
        // OnClick_VariantBtn has already hidden the variant list, so this records "gametype" and
        // later Back buttons return to the game types.
        _ui.SetLastHomeMenuName();
        _ui.ShowGameTypeMenu();
        page.SetActive(false);
    }

    public void OnClick_BuyBtn()
    {
        Audio.SoundManager.instance?.Play_TapClip();
        var balance = GM.myPlayerData.GetCoins();
        // A balance equal to the price is enough: with a price of 30, 30 coins buy the variant and
        // 25 lead to the offer, with a shortfall of 5.
        if (balance >= Price)
        {
            PurchaseVariant(Price);
            return;
        }
        ShowNotEnoughCoins(balance);
    }

    private void ShowNotEnoughCoins(double balance)
    {
        var shortfall = (float)(Price - balance);
        // The second button calls back by name, so renaming OnClick_BuyCoinsBtn means changing
        // this string and the one in OnPurchaseCoinCallback.
        UIAlertView.instance?.ShowCustomAlertView(this, UIAlertView.instance.Hash(
            "title", "not_enough_coins_title_Text",
            "message", "variant_coins_needed_Text",
            "messageargs", new object?[] { shortfall },
            "button1title", "close_title_Text",
            "button2title", "buy_title_Text",
            "button2callback", "OnClick_BuyCoinsBtn"));
    }

    /// <summary>
    /// Buys coin pack <c>productId</c> (1–4: 10, 20, 30, 40 coins) and answers true once the coins are
    /// saved, false when the purchase failed. The store fills it; without one the page says so.
    /// </summary>
    public Action<int, Action<bool>>? onPurchaseClicked;

    /// <summary>Writes a player event with a body to the backend; the answer is null or the error report.</summary>
    public Action<string, IReadOnlyDictionary<string, string>, Action<string?>>? writePlayerEvent;

    /// <summary>The coin pack that covers a shortfall: 10, 20, 30 or 40 coins.</summary>
    public static int CoinPackFor(float shortfall) => shortfall <= 10 ? 1 : shortfall <= 20 ? 2 : shortfall <= 30 ? 3 : 4;

    /// <summary>
    /// Worked out from the record at each read, so it follows a balance that has changed since the
    /// dialog opened. Zero or less means the price is covered.
    /// </summary>
    private float Shortfall => (float)(Price - GM.myPlayerData.GetCoins());

    public void OnClick_BuyCoinsBtn()
    {
        // Only an explicit false from storeReady stops the sale; when it is null, the comparison
        // fails and the purchase goes on.
        if (onPurchaseClicked is not { } purchase || storeReady?.Invoke() == false)
        {
            ShowStoreUnavailable();
            return;
        }
        // The loader stays up until OnPurchaseCoinCallback hides it, so the store has to answer
        // after a failure too.
        _ui.loadingMenu.ShowLoading("loading_coins_Text");
        _ui.loadingMenu.overlay.SetActive(true);
        purchase(CoinPackFor(Shortfall), OnPurchaseCoinCallback);
    }

    /// <summary>Whether the store can sell now (its products are known); null = always.</summary>
    public Func<bool>? storeReady;

    public void ShowStoreUnavailable() =>
        UIAlertView.instance?.ShowSimpleAlertView(this, UIAlertView.instance.Hash(
            "title", "store_menu_title", "message", "coin_store_unavailable_Text", "button1title", "ok_title_Text"));

    /// <summary>
    /// Measures the shortfall again, because one pack may not cover it: missing 45 coins selects
    /// pack 4 with 40, which leaves 5 and brings a second offer. Once nothing is missing, the
    /// variant is bought without another click.
    /// </summary>
    public void OnPurchaseCoinCallback(bool value)
    {
        _ui.loadingMenu.HideLoading();
        if (!value) return;
        var x = Shortfall;
        if (x <= 0)
        {
            PurchaseVariant(Price);
            return;
        }
        UIAlertView.instance?.ShowCustomAlertView(this, UIAlertView.instance.Hash(
            "title", "not_enough_coins_title_Text",
            "message", "variant_coins_still_needed_Text",
            "messageargs", new object?[] { x },
            "button1title", "close_title_Text",
            "button2title", "buy_title_Text",
            "button2callback", "OnClick_BuyCoinsBtn"));
    }

    /// <summary>The server's coin operations; the account manager's when not set here.</summary>
    public ICoinService? coins;

    // One purchase attempt keeps its operation id through Try Again, so the server takes the price once
    // even when an answer was lost after the purchase went through.
    private string? _purchaseOpId;
    /// <summary>
    /// The variant that _purchaseOpId was made for; buying a different one gets a new id.
    /// </summary>
    private E_GameVarient _purchaseVariant;

    /// <summary>
    /// Unlocks the entry and lowers the cached balance by value, then settles on the service's
    /// answer. Success takes over the server's figures, an owned variant gets its coins back, too
    /// few coins leads to the coin packs, and any other error ends in Failed.
    /// </summary>
    public void PurchaseVariant(int value)
    {
        var gm = GM;
        var container = gm.playerLevelDataContainer;
        var index = (int)e_GameVarient;
        // Buy is also offered for a variant without an entry, so this can be reached from the
        // page. It returns before the loader is shown or any coins are taken.
        if (container is null || index < 0 || index >= container.playerLevelData.Count)
        {
            _engine.Log.Warning("No lock record for " + e_GameVarient + "; nothing bought");
            return;
        }
        var service = coins ?? PlayfabManager.instance?.coins;
        _ui.loadingMenu.ShowLoading("loading_variant_Text");
        _ui.loadingMenu.overlay.SetActive(true);
        var entry = container.playerLevelData[index];
        var record = gm.myPlayerData;
        // The record shows the purchase at once, so keep what it held to put back if the server refuses.
        var coinsBefore = RecordValue(record, MyPlayerData.CoinsKey);
        var levelDataBefore = RecordValue(record, MyPlayerData.LevelData);
        entry.isLocked = false;
        record.SetServerValue(MyPlayerData.CoinsKey, (record.GetCoins() - value).ToString(CultureInfo.InvariantCulture));
        if (_purchaseOpId is null || _purchaseVariant != e_GameVarient)
        {
            _purchaseOpId = "variant-" + Guid.NewGuid().ToString("N");
            _purchaseVariant = e_GameVarient;
        }
        // Undoes the early changes and asks whether to retry. It keeps _purchaseOpId for Try Again
        // and does not hide the loader; CancleVariantPurchase does that. Both callbacks are found
        // by name, so the strings must match the methods' spelling.
        void Failed(BackendError? error)
        {
            entry.isLocked = true;
            RestoreRecordValue(record, MyPlayerData.CoinsKey, coinsBefore);
            RestoreRecordValue(record, MyPlayerData.LevelData, levelDataBefore);
            _engine.Log.Warning("Variant purchase failed: " + (error?.ToString() ?? "no coin service"));
            UIAlertView.instance?.ShowCustomAlertView(this, UIAlertView.instance.Hash(
                "title", "purchase_failed_title_Text",
                "message", "purchase_failed_Text",
                "button1title", "cancel_title_Text", "button1callback", "CancleVariantPurchase",
                "button2title", "try_again_title_Text", "button2callback", "TryPurchasingVariant"));
        }
        // Checked after the early changes, so that a missing service takes the same way back
        // through Failed as a refusal.
        if (service is null)
        {
            Failed(null);
            return;
        }
        service.PurchaseVariant(_purchaseOpId, index, (answer, error) =>
        {
            if (error?.Code == InsufficientCoins)
            {
                // The balance shown was out of date (spent on another device): read it and offer the coin packs.
                _purchaseOpId = null;
                entry.isLocked = true;
                RestoreRecordValue(record, MyPlayerData.LevelData, levelDataBefore);
                RestoreRecordValue(record, MyPlayerData.CoinsKey, coinsBefore);
                // Reads the balance when it runs, not before: handed to RefreshCoins, it can then
                // quote the refreshed balance and not the one just restored.
                void Offer()
                {
                    _ui.loadingMenu.HideLoading();
                    ShowNotEnoughCoins(record.GetCoins());
                }
                if (PlayfabManager.instance is { } playfab) playfab.RefreshCoins(Offer);
                else Offer();
                return;
            }
            // The "already owned" error comes without an answer but counts as success, so the
            // variant stays unlocked. Any other missing answer is a failure.
            if (answer is null && error?.Code != VariantAlreadyOwned)
            {
                Failed(error);
                return;
            }
            _purchaseOpId = null;
            if (answer is not null)
            {
                // Replaces the locally computed balance with the server's. Empty level data is
                // skipped, which keeps the cached lock record.
                record.SetServerValue(MyPlayerData.CoinsKey, answer.Balance.ToString(CultureInfo.InvariantCulture));
                if (answer.LevelData is { Length: > 0 } levels) record.SetServerValue(MyPlayerData.LevelData, levels);
            }
            else
            {
                // Bought already (another device): no coins were taken this time.
                RestoreRecordValue(record, MyPlayerData.CoinsKey, coinsBefore);
            }
            OnPurchaseVariantResponse(gm);
        });
    }

    /// <summary>The server's refusal of a purchase of a variant the player owns already.</summary>
    private const int VariantAlreadyOwned = 1027;
    /// <summary>
    /// This refusal skips Failed and its Try Again, since repeating the purchase with the same
    /// balance could not succeed.
    /// </summary>
    private const int InsufficientCoins = 1023;

    /// <summary>
    /// Finishes both a new purchase and one of a variant owned already. The buttons are swapped
    /// directly, without another Init. The event goes out last and a failure there is only logged,
    /// so it cannot undo the unlock.
    /// </summary>
    private void OnPurchaseVariantResponse(GameManager gm)
    {
        gm.SaveOfflineLevelData();
        buy_btn.SetActive(false);
        continue_btn.SetActive(true);
        _ui.loadingMenu.HideLoading();
        UIAlertView.instance?.ShowSimpleAlertView(this, UIAlertView.instance.Hash(
            "title", "purchase_success_title_Text",
            "message", "variant_unlocked_Text",
            "button1title", "ok_title_Text"));
        var body = new Dictionary<string, string>
        {
            ["playername"] = gm.nameMy,
            ["playfabid"] = PlayfabManager.instance?.PlayFabId ?? "",
            ["variant"] = e_GameVarient.ToString(),
        };
        if (writePlayerEvent is null)
        {
            _engine.Log.Warning("purchase_variant not sent: no backend events");
            return;
        }
        writePlayerEvent("purchase_variant", body, error =>
        {
            if (error is null) _engine.Log.Message("Success");
            else _engine.Log.Warning(error);
        });
    }

    /// <summary>
    /// Null when the record holds no data or no such key; RestoreRecordValue takes null as nothing
    /// to put back.
    /// </summary>
    private static string? RecordValue(MyPlayerData record, string key) =>
        record.data is not null && record.data.TryGetValue(key, out var r) ? r.Value : null;

    // Only the cached copy is put back; the backend never took the failed write.
    private static void RestoreRecordValue(MyPlayerData record, string key, string? value)
    {
        if (value is null || record.data is null || !record.data.TryGetValue(key, out var r)) return;
        r.Value = value;
    }

    /// <summary>
    /// Failed has already restored the record, so only the id and the loader remain. Dropping the
    /// id makes the next Buy a new operation.
    /// </summary>
    public void CancleVariantPurchase()
    {
        _purchaseOpId = null;
        _ui.loadingMenu.HideLoading();
    }

    /// <summary>
    /// Starts over with the id that Failed kept, so the server can recognise the repeat.
    /// </summary>
    public void TryPurchasingVariant() => PurchaseVariant(Price);
}
