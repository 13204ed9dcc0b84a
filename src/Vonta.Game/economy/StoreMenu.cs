/*
 * Builds the store page from IAPController's static product list and fills it from the store
 * controller, which it fetches through a delegate at each use because there may be none. Open
 * starts a controller that is not yet initialized, labels the tiles at once and labels them again
 * when Initialized fires. Buy and Restore only pass the tap on to the controller. The static name
 * and price formatters also serve the purchase sheet, so both word a product alike.
 */
using Vonta.Engine;
using Vonta.Engine.Ui;
using Vonta.Game.Audio;
using Vonta.Game.I18n;
using Vonta.Game.Menus;
using Vonta.Game.Platform;

namespace Vonta.Game.Economy;

/// <summary>The store page: the six products, each with its price and Buy, and Restore.</summary>
public sealed class StoreMenu
{
    public StoreMenu(GameEngine engine, Func<IAPController?> iap, Action close)
    {
        _iap = iap;
        root = new Panel("store") { BackgroundColor = MenuStyle.Dim };
        engine.Ui.Add(root);
        root.Stretch(0, 120, 0, 0);
        // The title bar above says "Store"; the card holds the products.
        var card = root.Add(MenuStyle.Card("card")).Centered(1500, 760);
        for (var i = 0; i < IAPController.Products.Count; i++)
        {
            // Product numbers start at 1, list indexes at 0. Being declared inside the loop, this
            // variable is separate for each pass, so each Buy button keeps its own number;
            // capturing i would give them all its final value.
            var number = i + 1;
            // Three tiles to a row: i = 4 is column 1, row 1, at x 45 + 475 = 520 and y 40 + 290 =
            // 330.
            var tile = card.Add(new Panel("product" + number) { BackgroundColor = MenuStyle.PanelLight, CornerRadius = 22, RaycastTarget = false })
                .Anchor(UiAnchor.TopLeft, 440, 260, 45 + i % 3 * 475, 40 + i / 3 * 290);
            tile.Add(new Image("icon", number == 5 ? "variant_unlock" : "coin") { RaycastTarget = false }).Anchor(UiAnchor.TopLeft, 80, 80, 24, 24);
            var name = tile.Add(MenuStyle.Text("name", "", 44, TextAlign.Left)).Anchor(UiAnchor.TopLeft, 300, 80, 120, 24);
            ShowProductName(name, IAPController.Products[i]);
            name.Bold = true;
            var price = tile.Add(MenuStyle.Text("price", "", 36, TextAlign.Left)).Anchor(UiAnchor.TopLeft, 380, 60, 30, 115);
            price.Color = MenuStyle.Muted;
            var buy = tile.Add(MenuStyle.Button("buyBtn", "", MenuStyle.DeepGreen, () => OnClick_Buy(number)))
                .Anchor(UiAnchor.Bottom, 380, 80, 0, -18).Caption("store_buy_btn_Text");
            productTiles.Add((number, name, price, buy));
        }
        restoreBtn = card.Add(MenuStyle.Button("storeRestoreBtn", "", MenuStyle.PanelLight, OnClick_Restore))
            .Anchor(UiAnchor.BottomLeft, 360, 90, 45, -30).Caption("store_restore_btn_Text");
        card.Add(MenuStyle.Button("storeBackBtn", "", MenuStyle.Terracotta, () =>
        {
            SoundManager.instance?.Play_TapClip();
            close();
        })).Anchor(UiAnchor.BottomRight, 300, 90, -45, -30).Caption("back_title_Text");
        sandboxNote = card.Add(MenuStyle.Text("store_sandbox_Text", "", 32)).Anchor(UiAnchor.Bottom, 640, 80, 0, -35).Show("store_sandbox_Text");
        sandboxNote.Color = MenuStyle.Muted;
        root.SetActive(false);
    }

    private readonly Func<IAPController?> _iap;
    public readonly Panel root;
    public readonly Label sandboxNote;
    public readonly Button restoreBtn;
    /// <summary>
    /// Number - 1 is the tile's index in IAPController.Products, which Relabel relies on.
    /// </summary>
    public readonly List<(int Number, Label Name, Label Price, Button Buy)> productTiles = new();

    public bool IsOpen => root.ActiveSelf;

    /// <summary>Shows a product's name: its coins, or the removal of advertising.</summary>
    public static Label ShowProductName(Label label, string productId) => IAPController.CoinsOf(productId) is > 0 and var coins
        ? label.Show("store_coins_Text", coins)
        : label.Show("store_adsfree_Text");

    /// <summary>Shows the page, with the store's prices once it is ready ("…" until then).</summary>
    public void Open()
    {
        var iap = _iap();
        if (iap is { IsInitialized: false })
        {
            // Removing first keeps a single subscription however often the page is opened before
            // the store is ready; removing a handler that is not attached does nothing.
            iap.Initialized -= Relabel;
            iap.Initialized += Relabel;
            iap.Start();
        }
        Relabel();
        root.SetActive(true);
    }

    private void Relabel()
    {
        // Without a controller the list is empty, so all tiles show the placeholder.
        var products = _iap()?.controller?.Products ?? [];
        foreach (var (number, name, price, buy) in productTiles)
        {
            var id = IAPController.Products[number - 1];
            ShowProductName(name, id);
            // Matched by product id, not by position, so the order of the store's list does not
            // matter and a product missing from it keeps the placeholder.
            price.Text = products.FirstOrDefault(p => p.ProductId == id) is { } item ? PriceText(item) : "…";
        }
    }

    public static string PriceText(StoreItem item) => "$" + item.Price;

    private void OnClick_Buy(int number)
    {
        SoundManager.instance?.Play_TapClip();
        var iap = _iap();
        if (iap is null) return;
        // Unlike Open, this does not check IsInitialized first, so Start is called again at each
        // Buy and has to bear repeated calls.
        iap.Start();
        iap.OnPurchaseClicked(number);
    }

    private void OnClick_Restore()
    {
        SoundManager.instance?.Play_TapClip();
        _iap()?.RestorePurchases();
    }
}
