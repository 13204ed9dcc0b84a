/*
 * Builds the settings controls under a given screen node and keeps them in step with the stored
 * preferences, the sound manager and the game's difficulty. The constructor only lays out the
 * page; stored values are read on the first activation, when OnOpened runs FirstOpening. That step
 * sets the switches silently and then attaches their handlers, which save through Store from then
 * on. Difficulty choices made here and those from StartDifficultyChoice both end in
 * OnClick_DifficultyBtn, so preference, GameManager and label colours change together.
 */
using Vonta.Engine;
using Vonta.Engine.Scene;
using Vonta.Engine.Ui;
using Vonta.Game.Audio;
using Vonta.Game.Core;
using Vonta.Game.I18n;

namespace Vonta.Game.Menus;

/// <summary>The settings screen: five switches, the computer's difficulty and the way to the language list.</summary>
public sealed class SettingsWindowController
{
    /// <summary>The chosen difficulty's label colour (135, 219, 119).</summary>
    public static readonly Rgba Highlight = new(135, 219, 119);

    public SettingsWindowController(GameEngine engine, UIManager ui, UiNode screen)
    {
        _engine = engine;
        _ui = ui;
        this.screen = screen;
        // Five rows of 90 with four gaps of 14 need 506 of the 520 units here. The layout group
        // stacks the rows in the order of the Row calls.
        var list = screen.Add(new UiNode("switches")).Anchor(UiAnchor.Top, 960, 520, 0, 30);
        list.LayoutGroup = new VerticalLayoutGroup { Spacing = 14, StretchChildren = true };
        Sounds = Row(list, "soundsToggle", "sound_Text");
        Music = Row(list, "musicToggle", "music_Text");
        Vibrations = Row(list, "vibrationsToggle", "vibration_Text");
        FriendsRequests = Row(list, "friendRequestsToggle", "friend_request_Text");
        PrivateRoomRequests = Row(list, "roomRequestsToggle", "room_request_Text");

        // Sits at the same place as difficultyContainer, so the code that shows one of the two
        // hides the other.
        difficultyBtn = screen.Add(MenuStyle.Button("difficultyBtn", "settings_difficulty_Text", MenuStyle.PanelLight, OnClick_DifficultySelectionBtn))
            .Anchor(UiAnchor.Top, 460, 92, 0, 560);
        difficultyContainer = screen.Add(new UiNode("difficultyChoices")).Anchor(UiAnchor.Top, 960, 92, 0, 560);
        // The upper-case values are what is stored and what the switch in OnClick_DifficultyBtn
        // matches; they are not captions. Centres 250 apart leave 10 between buttons 240 wide.
        EasyLabel = Choice("easyBtn", "EASY", -375);
        MediumLabel = Choice("mediumBtn", "MEDIUM", -125);
        HardLabel = Choice("hardBtn", "HARD", 125);
        MasterLabel = Choice("masterBtn", "MASTER", 375);
        difficultyContainer.SetActive(false);
        languageBtn = screen.Add(MenuStyle.Button("languageBtn", "settings_language_Text", MenuStyle.PanelLight, OnClick_LanguageBtn))
            .Anchor(UiAnchor.Top, 460, 92, -245, 670);
        masterBudget = new MasterBudgetSetting(engine, screen, 245, 670);
        backBtn = screen.Add(MenuStyle.Button("settingsBackBtn", "back_title_Text", MenuStyle.PanelLight, () => _ui.OnClick_SettingBtn(0)))
            .Anchor(UiAnchor.Bottom, 300, 92, 0, -30);

        screen.OnActivated += OnOpened;
        // Picking a language closes the list. The check keeps a language change made while the
        // list is hidden from running ShowLanguageMenu.
        if (LanguageManager.instance is { } lm) lm.LanguageChanged += _ => { if (_ui.languageMenu.ActiveSelf) _ui.ShowLanguageMenu(false); };
    }

    private readonly GameEngine _engine;
    private readonly UIManager _ui;
    /// <summary>
    /// Keeps FirstOpening to one run; a second would attach the switch handlers again, and each
    /// flip would then save and tap twice.
    /// </summary>
    private bool _initialised;
    public readonly UiNode screen;
    public readonly Toggle Sounds, Music, Vibrations, FriendsRequests, PrivateRoomRequests;
    public readonly Button difficultyBtn, languageBtn, backBtn;
    public readonly UiNode difficultyContainer;
    public readonly Label EasyLabel, MediumLabel, HardLabel, MasterLabel;
    public readonly MasterBudgetSetting masterBudget;

    private static string T(string key) => LanguageManager.instance?.Localize(key) ?? key;

    private static Toggle Row(UiNode list, string name, string key)
    {
        var t = list.Add(MenuStyle.Switch(name, key));
        t.SizeDelta = new(960, 90);
        return t;
    }

    /// <summary>
    /// Returns the label, not the button, because later only its text and colour change. The
    /// caption stays empty until OnClick_DifficultySelectionBtn fills it.
    /// </summary>
    private Label Choice(string name, string value, float x)
    {
        var b = difficultyContainer.Add(MenuStyle.Button(name, "", MenuStyle.PanelLight, () => OnClick_DifficultyBtn(value))).Anchor(UiAnchor.Center, 240, 92, x, 0);
        return b.Find<Label>("label")!;
    }

    /// <summary>
    /// Runs on each activation of the screen. It puts the picker back to its closed state, and
    /// holds the back button back for a quarter of a second.
    /// </summary>
    private void OnOpened()
    {
        backBtn.SetActive(false);
        _engine.Schedule(0.25, () => backBtn.SetActive(true), "SettingsBackBtn");
        difficultyContainer.SetActive(false);
        difficultyBtn.SetActive(true);
        if (_initialised) return;
        _initialised = true;
        FirstOpening();
    }

    private void FirstOpening()
    {
        var prefs = _engine.Prefs;
        var sound = SoundManager.instance;
        // Values other than 1 (absent, 0 or damaged) read as on.
        Sounds.SetIsOnWithoutNotify(prefs.GetInt(StaticStrings.SoundsKey) != 1);
        Music.SetIsOnWithoutNotify(prefs.GetInt(StaticStrings.MusicKey) != 1);
        Vibrations.SetIsOnWithoutNotify(prefs.GetInt(StaticStrings.VibrationsKey) != 1);
        FriendsRequests.SetIsOnWithoutNotify(prefs.GetInt(StaticStrings.FriendsRequestesKey) != 1);
        PrivateRoomRequests.SetIsOnWithoutNotify(prefs.GetInt(StaticStrings.PrivateRoomKey) != 1);
        // The silent setters above raise no event, so a stored "off" has to be applied to the
        // sound manager by hand.
        if (!Sounds.IsOn) sound?.MuteSoundSources();
        if (!Music.IsOn) sound?.MuteMusicSources();
        // With nothing stored the value is "", which PaintDifficulty ignores, so no label is
        // marked.
        PaintDifficulty(prefs.GetString(StaticStrings.DifficultyLevel, ""));

        // Handlers are attached only after the stored values are in place. They look the sound
        // manager up at each change, so they also work with one created later.
        Sounds.OnValueChanged += on =>
        {
            Store(StaticStrings.SoundsKey, on);
            // The mute state changes before the tap clip is requested, so the tap already falls
            // under the new setting.
            if (on) SoundManager.instance?.UnMuteSoundSources(); else SoundManager.instance?.MuteSoundSources();
            SoundManager.instance?.Play_TapClip();
        };
        Music.OnValueChanged += on =>
        {
            Store(StaticStrings.MusicKey, on);
            if (on) SoundManager.instance?.UnMuteMusicSources(); else SoundManager.instance?.MuteMusicSources();
            SoundManager.instance?.Play_TapClip();
        };
        Vibrations.OnValueChanged += on =>
        {
            _engine.Log.Message("Vibration value = " + (on ? "True" : "False"));
            Store(StaticStrings.VibrationsKey, on);
            _engine.Log.Message(_engine.Prefs.GetInt(StaticStrings.VibrationsKey).ToString(System.Globalization.CultureInfo.InvariantCulture));
            SoundManager.instance?.Play_TapClip();
        };
        FriendsRequests.OnValueChanged += on => { Store(StaticStrings.FriendsRequestesKey, on); SoundManager.instance?.Play_TapClip(); };
        PrivateRoomRequests.OnValueChanged += on => { Store(StaticStrings.PrivateRoomKey, on); SoundManager.instance?.Play_TapClip(); };
        UpdateLanguage();
    }

    /// <summary>
    /// The stored number is inverted: switching Music off writes 1, and FirstOpening's "!= 1" then
    /// reads it back as off.
    /// </summary>
    private void Store(string key, bool on)
    {
        _engine.Prefs.SetInt(key, on ? 0 : 1);
        _engine.Prefs.Save();
    }

    /// <summary>
    /// Fetches the captions again in the current language. The four difficulty labels are left out
    /// because they are filled each time the picker opens.
    /// </summary>
    public void UpdateLanguage()
    {
        Caption(Sounds, "sound_Text");
        Caption(Vibrations, "vibration_Text");
        Caption(Music, "music_Text");
        Caption(FriendsRequests, "friend_request_Text");
        Caption(PrivateRoomRequests, "room_request_Text");
        MenuStyle.SetCaption(difficultyBtn, "settings_difficulty_Text");
        MenuStyle.SetCaption(languageBtn, "settings_language_Text");
        MenuStyle.SetCaption(backBtn, "back_title_Text");
    }

    // The caption is the switch's second child.
    private static void Caption(Toggle t, string key) => ((Label)t.Children[1]).Show(key);

    public void OnClick_LanguageBtn()
    {
        SoundManager.instance?.Play_TapClip();
        difficultyContainer.SetActive(false);
        _ui.ShowLanguageMenu(true);
    }

    public void OnClick_DifficultySelectionBtn()
    {
        SoundManager.instance?.Play_TapClip();
        difficultyBtn.SetActive(false);
        difficultyContainer.SetActive(true);
        EasyLabel.Show("easydifficulty_title_Text");
        MediumLabel.Show("mediumdifficulty_title_Text");
        HardLabel.Show("harddifficulty_title_Text");
        MasterLabel.Show("masterdifficulty_title_Text");
    }

    /// <summary>
    /// The shared end of a difficulty choice. Without a GameManager the choice is still saved and
    /// marked; a value outside the four levels returns before any label is recoloured.
    /// </summary>
    public void OnClick_DifficultyBtn(string value)
    {
        _engine.Prefs.SetString(StaticStrings.DifficultyLevel, value);
        _engine.Prefs.Save();
        difficultyBtn.SetActive(true);
        difficultyContainer.SetActive(false);
        var gm = GameManager.instance;
        switch (value)
        {
            case "EASY": if (gm is not null) gm.dificultyLevel = DificultyLevel.EASY; break;
            case "MEDIUM": if (gm is not null) gm.dificultyLevel = DificultyLevel.MEDIUM; break;
            case "HARD": if (gm is not null) gm.dificultyLevel = DificultyLevel.HARD; break;
            case "MASTER": if (gm is not null) gm.dificultyLevel = DificultyLevel.MASTER; break;
            default: return;
        }
        PaintDifficulty(value);
    }

    /// <summary>
    /// Recolours all four labels, so the old mark goes as the new one appears: "HARD" highlights
    /// HardLabel and turns the rest white.
    /// </summary>
    private void PaintDifficulty(string value)
    {
        if (value is not ("EASY" or "MEDIUM" or "HARD" or "MASTER")) return;
        EasyLabel.Color = value == "EASY" ? Highlight : Rgba.White;
        MediumLabel.Color = value == "MEDIUM" ? Highlight : Rgba.White;
        HardLabel.Color = value == "HARD" ? Highlight : Rgba.White;
        MasterLabel.Color = value == "MASTER" ? Highlight : Rgba.White;
    }
}
