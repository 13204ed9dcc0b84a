/*
 * Builds a modal panel once, hidden, and reuses it for each payment question. Show stores the
 * caller's callback, fills in the name and price through StoreMenu's static formatters and brings
 * the panel up. Both buttons lead to Answer, which hides the panel and passes on true for Buy or
 * false for Cancel. The stored callback is non-null only while a question is waiting for its
 * answer.
 */
using Vonta.Engine;
using Vonta.Engine.Ui;
using Vonta.Game.Audio;
using Vonta.Game.I18n;
using Vonta.Game.Menus;
using Vonta.Game.Platform;

namespace Vonta.Game.Economy;

/// <summary>
/// The sandbox store's payment step, drawn by the game: the product, its price, Buy and Cancel, and a plain
/// line that no money is taken.
/// </summary>
public sealed class PurchaseSheet : IPurchaseSheet
{
    public PurchaseSheet(GameEngine engine)
    {
        root = new Panel("purchaseSheet") { BackgroundColor = MenuStyle.Dim };
        engine.Ui.Add(root);
        root.Stretch();
        var card = root.Add(MenuStyle.Card("card")).Anchor(UiAnchor.Bottom, 1000, 560, 0, -40);
        var title = card.Add(MenuStyle.Text("store_sheet_title_Text", "", 50)).Anchor(UiAnchor.Top, 900, 80, 0, 24).Show("store_sheet_title_Text");
        title.Color = MenuStyle.Ochre;
        title.Bold = true;
        titleText = title;
        card.Add(new Image("icon", "coin") { RaycastTarget = false }).Anchor(UiAnchor.Top, 110, 110, -300, 130);
        productName = card.Add(MenuStyle.Text("productName", "", 48, TextAlign.Left)).Anchor(UiAnchor.Top, 520, 70, 60, 130);
        productName.Bold = true;
        priceText = card.Add(MenuStyle.Text("price", "", 44, TextAlign.Left)).Anchor(UiAnchor.Top, 520, 60, 60, 200);
        sandboxText = card.Add(MenuStyle.Text("store_sheet_sandbox_Text", "", 34)).Anchor(UiAnchor.Top, 900, 90, 0, 290).Show("store_sheet_sandbox_Text");
        sandboxText.Color = MenuStyle.Cream;
        cancelBtn = card.Add(MenuStyle.Button("sheetCancelBtn", "", MenuStyle.PanelLight, () => Answer(false)))
            .Anchor(UiAnchor.BottomLeft, 380, 100, 60, -36).Caption("cancel_title_Text");
        buyBtn = card.Add(MenuStyle.Button("sheetBuyBtn", "", MenuStyle.DeepGreen, () => Answer(true)))
            .Anchor(UiAnchor.BottomRight, 380, 100, -60, -36).Caption("store_buy_btn_Text");
        root.SetActive(false);
    }

    public readonly Panel root;
    public readonly Label titleText, productName, priceText, sandboxText;
    public readonly Button buyBtn, cancelBtn;
    private Action<bool>? _answer;

    public bool IsShown => root.ActiveSelf;

    public void Show(StoreItem product, Action<bool> answer)
    {
        // A sheet already up answers Cancel first: only one payment is ever asked at a time.
        _answer?.Invoke(false);
        _answer = answer;
        StoreMenu.ShowProductName(productName, product.ProductId);
        priceText.Text = StoreMenu.PriceText(product);
        // The panel is added to the UI once, at construction, so it is moved to the end of its
        // siblings at each showing to come above pages added after it.
        root.SetAsLastSibling();
        root.SetActive(true);
    }

    private void Answer(bool buy)
    {
        SoundManager.instance?.Play_TapClip();
        root.SetActive(false);
        // The field is emptied before the callback runs. A callback that calls Show again
        // therefore gets no second answer, and the new callback it stores is not wiped afterwards.
        var answer = _answer;
        _answer = null;
        answer?.Invoke(buy);
    }
}
