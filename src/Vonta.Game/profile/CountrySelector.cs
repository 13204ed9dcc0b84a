using System.Globalization;
using System.Numerics;
using Vonta.Engine;
using Vonta.Engine.Ui;
using Vonta.Game.Audio;
using Vonta.Game.Core;
using Vonta.Game.Menus;

namespace Vonta.Game.Profile;

/// <summary>The country picker inside the profile screen: the current choice and a list that opens below it.</summary>
public sealed class CountrySelector
{
    public CountrySelector(GameEngine engine, UiNode parent)
    {
        _engine = engine;
        root = parent.Add(new UiNode("countrySelector"));
        openBtn = root.Add(new Button("countryBtn") { BackgroundColor = MenuStyle.PanelLight, CornerRadius = 18 }).Stretch();
        openBtn.OnClick += OnClick_OpenCountryList;
        country_icon_Image = openBtn.Add(new Image("country_icon_Image") { RaycastTarget = false }).Anchor(UiAnchor.Left, 90, 60, 16, 0);
        country_name_Text = openBtn.Add(MenuStyle.Text("country_name_Text", "", 38, TextAlign.Left)).Stretch(120, 0, 20, 0);

        // The list hangs below the button and is drawn over the rest of the screen.
        scroll_view = root.Add(new Panel("countryList") { BackgroundColor = MenuStyle.Panel, CornerRadius = 18, Shadow = true });
        scroll_view.AnchorMin = new Vector2(0, 1);
        scroll_view.AnchorMax = new Vector2(1, 1);
        scroll_view.Pivot = new Vector2(0.5f, 0);
        scroll_view.SizeDelta = new Vector2(0, 460);
        scroll_view.AnchoredPosition = new Vector2(0, 8);
        list = scroll_view.Add(new ScrollView("scroll")).Stretch(8, 8, 36, 8);
        content = list.Content;
        content.LayoutGroup = new VerticalLayoutGroup { Spacing = 6, StretchChildren = true, FitContent = true };
        scrollbar = scroll_view.Add(new Scrollbar("scrollbar") { BackgroundColor = MenuStyle.Hardwood, HandleColor = MenuStyle.Muted }).Anchor(UiAnchor.Right, 20, 440, -8, 0);
        list.VerticalScrollbar = scrollbar;
        scroll_view.SetActive(false);
    }

    private readonly GameEngine _engine;
    public readonly UiNode root;
    public readonly Button openBtn;
    public readonly Image country_icon_Image;
    public readonly Label country_name_Text;
    public readonly Panel scroll_view;
    public readonly ScrollView list;
    public readonly UiNode content;
    public readonly Scrollbar scrollbar;
    public readonly List<CountryListItem> items = new();
    public bool haveInstantiated;
    public int current_Country_Index;

    /// <summary>The picker comes into view: the record's country is the choice and the list is closed.</summary>
    public void OnShown()
    {
        if (GameManager.instance is { } gm && gm.myPlayerData.data?.ContainsKey(Account.MyPlayerData.CountryIndexKey) == true)
            gm.current_Country_Index = gm.myPlayerData.GetCountryIndex();
        SetCountry(Countries.Parse(GameManager.instance?.current_Country_Index ?? "0"));
        scroll_view.SetActive(false);
    }

    public void SetCountry(int index)
    {
        index = Math.Clamp(index, 0, Countries.Count - 1);
        current_Country_Index = index;
        country_icon_Image.ImageKey = Countries.Flag(index).Key;
        country_name_Text.Text = Countries.Name(index);
    }

    public void OnClick_OpenCountryList()
    {
        SoundManager.instance?.Play_TapClip();
        var open = !scroll_view.ActiveSelf;
        scroll_view.SetActive(open);
        if (!open) return;
        if (!haveInstantiated)
        {
            for (var i = 0; i < Countries.Count; i++)
            {
                if (Countries.Name(i).Length == 0) continue;
                items.Add(new CountryListItem(content, this, i));
            }
            haveInstantiated = true;
        }
        _engine.Schedule(0.1, () => list.NormalizedPosition = Vector2.Zero, "CountryListToStart");
    }

    public void OnSelectCountry(int index)
    {
        SetCountry(index);
        scroll_view.SetActive(false);
    }

    public string CountryIndexText => current_Country_Index.ToString(CultureInfo.InvariantCulture);
}

/// <summary>One entry of the country list.</summary>
public sealed class CountryListItem
{
    public CountryListItem(UiNode content, CountrySelector selector, int index)
    {
        button = content.Add(new Button("country" + index.ToString(CultureInfo.InvariantCulture)) { BackgroundColor = MenuStyle.PanelLight, CornerRadius = 12 });
        button.SizeDelta = new Vector2(0, 70);
        country_icon_Image = button.Add(new Image("country_icon_Image") { RaycastTarget = false }).Anchor(UiAnchor.Left, 80, 54, 12, 0);
        country_name_Text = button.Add(MenuStyle.Text("country_name_Text", "", 34, TextAlign.Left)).Stretch(106, 0, 12, 0);
        button.OnClick += OnClick_SelectCountry;
        Init(index, Countries.Flag(index), selector);
    }

    public readonly Button button;
    public readonly Image country_icon_Image;
    public readonly Label country_name_Text;
    public CountrySelector country_selector = null!;
    public int country_index;

    public void Init(int index, Platform.Picture picture, CountrySelector selector)
    {
        country_index = index;
        country_selector = selector;
        country_icon_Image.ImageKey = picture.Key;
        country_name_Text.Text = Countries.Name(index);
    }

    public void OnClick_SelectCountry()
    {
        SoundManager.instance?.Play_TapClip();
        country_selector.OnSelectCountry(country_index);
    }
}
