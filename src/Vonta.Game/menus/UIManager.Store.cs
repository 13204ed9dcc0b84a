using Vonta.Engine.Ui;
using Vonta.Game.Economy;
using Vonta.Game.I18n;

namespace Vonta.Game.Menus;

public sealed partial class UIManager
{
    /// <summary>The store page; set when the economy's screens are attached.</summary>
    public StoreMenu? storeMenu;

    /// <summary>The home page's way to the store and its rewarded-clip button (the advertising enables it).</summary>
    public Button? homeStoreBtn, videoAdBtn;

    /// <summary>Adds the store page and the home buttons for it and for the rewarded clip.</summary>
    public void AttachStore(StoreMenu store, Action watchVideo)
    {
        storeMenu = store;
        homeStoreBtn = homeMenu.Add(MenuStyle.Button("homeStoreBtn", "", MenuStyle.Ochre, () => OnClick_StoreBtn(1)))
            .Anchor(UiAnchor.TopLeft, 220, 80, 490, 140).Caption("home_store_btn_Text");
        videoAdBtn = homeMenu.Add(MenuStyle.Button("videoAdBtn", "", MenuStyle.DeepGreen, () =>
        {
            Audio.SoundManager.instance?.Play_TapClip();
            watchVideo();
        })).Anchor(UiAnchor.TopLeft, 280, 80, 730, 140).Caption("watch_video_btn_Text");
        // Above the pages, below the alerts and the loader.
        UIAlertView.instance?.root.SetAsLastSibling();
        loadingMenu.root.SetAsLastSibling();
    }

    /// <summary>Store buttons and purchase results: 1 opens the store page, 0 closes it.</summary>
    public void OnClick_StoreBtn(int value)
    {
        SetLastHomeMenuName();
        ShowStoreMenu(value != 0);
    }

    public void ShowStoreMenu(bool show)
    {
        if (storeMenu is not { } store) return;
        if (show)
        {
            Audio.SoundManager.instance?.Play_TapClip();
            store.Open();
            Title("store_menu_title");
            homeMenu.SetActive(false);
            return;
        }
        // Closing a store page that is not open (a purchase made from the variant page) leaves the page alone.
        if (!store.IsOpen) return;
        store.root.SetActive(false);
        Title("home_menu_title");
        homeMenu.SetActive(true);
        ShowHomeMenu();
    }

    /// <summary>Whether a page that carries the advertising banner is up.</summary>
    public bool IsBannerPageActive() =>
        variantMenu.ActiveInHierarchy || statisticsMenu.IsOpen || playerProfileMenu.root.ActiveInHierarchy
        || gameMenu.root.ActiveInHierarchy || graphMenu.root.ActiveInHierarchy;
}
