using System.Globalization;
using System.Numerics;
using Vonta.Engine;
using Vonta.Engine.Ui;
using Vonta.Game.Audio;
using Vonta.Game.Core;
using Vonta.Game.I18n;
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
        scroll_view.SizeDelta = new Vector2(0, 540);
        scroll_view.AnchoredPosition = new Vector2(0, 8);
        // Typing narrows the list to the countries whose name has a word starting with what was typed.
        searchField = scroll_view.Add(new InputField("countrySearch")
        {
            BackgroundColor = MenuStyle.Cream,
            CornerRadius = 12,
            FontSize = 32,
            TextColor = MenuStyle.Hardwood,
            CharacterLimit = 40,
        }.ShowPlaceholder("country_search_placeholder_Text"));
        searchField.AnchorMin = new Vector2(0, 0);
        searchField.AnchorMax = new Vector2(1, 0);
        searchField.Pivot = new Vector2(0.5f, 0);
        searchField.SizeDelta = new Vector2(-16, 64);
        searchField.AnchoredPosition = new Vector2(0, 8);
        searchField.OnValueChanged += Filter;
        searchField.OnSubmit += _ => PickFirstShown();
        list = scroll_view.Add(new ScrollView("scroll")).Stretch(8, 80, 36, 8);
        // Three rows a wheel notch: the whole list is a few seconds of scrolling, not a minute.
        list.ScrollSensitivity = 3 * RowStep;
        content = list.Content;
        content.LayoutGroup = new VerticalLayoutGroup { Spacing = 6, StretchChildren = true, FitContent = true };
        scrollbar = scroll_view.Add(new Scrollbar("scrollbar") { BackgroundColor = MenuStyle.Hardwood, HandleColor = MenuStyle.Muted }).Anchor(UiAnchor.Right, 20, 440, -8, 36);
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
    public readonly InputField searchField;

    /// <summary>One row of the list and the gap after it.</summary>
    public const float RowStep = 76;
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
        country_name_Text.Show(Countries.Key(index));
    }

    /// <summary>The picker opens on a new profile: the system's region is the first guess.</summary>
    public void SetCountryFromRegion(string? region)
    {
        if (Countries.FromRegion(region) is { } index) SetCountry(index);
    }

    /// <summary>Shows only the rows whose name, in the current language, has a word that starts with the text.</summary>
    public void Filter(string typed)
    {
        var needle = Fold(typed.Trim());
        foreach (var item in items)
            item.button.SetActive(needle.Length == 0 || Matches(item.country_name_Text.PlainText, needle));
        list.NormalizedPosition = Vector2.Zero;
    }

    /// <summary>The rows the search leaves in view, in list order.</summary>
    public IEnumerable<CountryListItem> ShownItems => items.Where(i => i.button.ActiveSelf);

    private void PickFirstShown()
    {
        if (ShownItems.FirstOrDefault() is { } first) OnSelectCountry(first.country_index);
    }

    private static bool Matches(string name, string needle)
    {
        var folded = Fold(name);
        if (folded.StartsWith(needle, StringComparison.Ordinal)) return true;
        // Any word of the name: "kor" finds "South Korea", a space or a hyphen starts a word.
        for (var i = 1; i < folded.Length; i++)
            if (folded[i - 1] is ' ' or '-' or '(' && folded.AsSpan(i).StartsWith(needle, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>Lower case without accents, so "cote" finds "Côte d'Ivoire".</summary>
    private static string Fold(string text)
    {
        var decomposed = text.ToLowerInvariant().Normalize(System.Text.NormalizationForm.FormD);
        var sb = new System.Text.StringBuilder(decomposed.Length);
        foreach (var c in decomposed)
            if (CharUnicodeInfo.GetUnicodeCategory(c) != UnicodeCategory.NonSpacingMark) sb.Append(c);
        return sb.ToString().Normalize(System.Text.NormalizationForm.FormC);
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
        searchField.Text = "";
        Filter("");
        _engine.Input.Focus(searchField);
        // Open on the current country, not at the top of the list.
        _engine.Schedule(0.1, () => ScrollTo(current_Country_Index), "CountryListToCurrent");
    }

    /// <summary>Scrolls the list so the country's row is in the middle (or as near as the list's ends allow).</summary>
    public void ScrollTo(int index)
    {
        var row = ShownItems.Select((item, i) => (item, i)).FirstOrDefault(p => p.item.country_index == index);
        if (row.item is null) return;
        var span = content.Size.Y - list.Size.Y;
        if (span <= 0) return;
        var top = row.i * RowStep - (list.Size.Y - RowStep) / 2;
        list.NormalizedPosition = new Vector2(0, Math.Clamp(top / span, 0, 1));
    }

    public void OnSelectCountry(int index)
    {
        SetCountry(index);
        scroll_view.SetActive(false);
        _engine.Input.Focus(null);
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
        country_name_Text.Show(Countries.Key(index));
    }

    public void OnClick_SelectCountry()
    {
        SoundManager.instance?.Play_TapClip();
        country_selector.OnSelectCountry(country_index);
    }
}
