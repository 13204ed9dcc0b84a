/*
 * Adds a second column of controls to the existing settings screen and moves that screen's own
 * controls left to make room. A change goes straight to the object that owns the value: the sound
 * manager, the controller's pace and palette, or the fullscreen callback. When the screen is
 * activated, Refresh reads the current values back into the controls without raising their change
 * events. An update handler restores the difficulty and language captions when the choice or the
 * caption's key has changed.
 */
using Vonta.Engine;
using Vonta.Engine.Scene;
using Vonta.Engine.Ui;
using Vonta.Game.Audio;
using Vonta.Game.Gameplay;
using Vonta.Game.I18n;
using Vonta.Game.Theme;

namespace Vonta.Game.Menus;

/// <summary>
/// The settings a desktop player expects beside the five switches: music and effects volume, the
/// animation speed, fullscreen and the stone colours. The switches, difficulty and language keep their
/// column on the left; this one stands on the right. Every choice is stored at once.
/// </summary>
public sealed class DesktopSettingsPanel
{
    /// <summary>
    /// Speeds, SpeedKeys and speedButtons share one order, so a new speed needs its key at the same
    /// index.
    /// </summary>
    private static readonly AnimationSpeed[] Speeds = [AnimationSpeed.X1, AnimationSpeed.X2, AnimationSpeed.X4, AnimationSpeed.Instant];
    private static readonly string[] SpeedKeys = ["speed_x1_Text", "speed_x2_Text", "speed_x4_Text", "speed_instant_Text"];

    public DesktopSettingsPanel(GameEngine engine, SettingsWindowController settings, GameplayController controller, GameKeys keys)
    {
        _engine = engine;
        _settings = settings;
        _controller = controller;
        _keys = keys;
        var screen = settings.screen;
        // Wide enough for two columns; the Part's controls move into the left one.
        screen.SizeDelta = new System.Numerics.Vector2(1860, screen.SizeDelta.Y);
        // Only x changes, so the rows keep their heights; a name that is not found is skipped.
        foreach (var name in new[] { "switches", "difficultyBtn", "difficultyChoices", "languageBtn" })
            if (screen.Find<UiNode>(name) is { } n) n.AnchoredPosition = new System.Numerics.Vector2(-470, n.AnchoredPosition.Y);

        // Centred 470 right of the middle and 880 wide, the column spans 30 to 910, inside the
        // screen's half width of 930.
        column = screen.Add(new UiNode("desktopSettings")).Anchor(UiAnchor.Top, 880, 780, 470, 30);
        musicCaption = Caption("settings_music_volume_Text", 0);
        musicVolume = VolumeSlider("musicVolumeSlider", 0, SoundManager.MusicVolumeKey);
        effectsCaption = Caption("settings_effects_volume_Text", 100);
        effectsVolume = VolumeSlider("effectsVolumeSlider", 100, SoundManager.EffectsVolumeKey);
        speedCaption = Caption("settings_speed_Text", 200);
        speedButtons = new Button[Speeds.Length];
        for (var i = 0; i < Speeds.Length; i++)
        {
            // Declared inside the loop so that each button's action keeps its own speed.
            var speed = Speeds[i];
            // Buttons start 120 units apart from 340 and are 110 wide, leaving gaps of 10. Index
            // 3, the instant speed, is 190 wide, so reordering Speeds means changing that test
            // too.
            speedButtons[i] = column.Add(MenuStyle.Button("speed" + AnimationPace.Format(speed) + "Btn", SpeedKeys[i], MenuStyle.PanelLight, () => ChooseSpeed(speed)))
                .Anchor(UiAnchor.TopLeft, i == 3 ? 190 : 110, 84, 340 + i * 120, 203);
        }
        fullscreen = column.Add(MenuStyle.Switch("fullscreenToggle", "settings_fullscreen_Text"));
        fullscreen.Anchor(UiAnchor.TopLeft, 880, 90, 0, 310);
        // Runs when the player flips the switch; Refresh sets it without notifying, so opening the
        // screen does not switch the window mode.
        fullscreen.OnValueChanged += on =>
        {
            _keys.setFullscreen?.Invoke(on);
            SoundManager.instance?.Play_TapClip();
        };
        paletteCaption = Caption("settings_palette_Text", 420);
        paletteButtons = new Button[StonePalette.All.Length];
        for (var i = 0; i < StonePalette.All.Length; i++)
        {
            var palette = StonePalette.All[i];
            // Steps of 297 with a width of 286 leave gaps of 11; three buttons fill the 880-unit
            // column exactly (2 × 297 + 286).
            paletteButtons[i] = column.Add(MenuStyle.Button("palette_" + palette.Key + "Btn", palette.NameKey, MenuStyle.PanelLight, () => ChoosePalette(palette)))
                .Anchor(UiAnchor.TopLeft, 286, 110, i * 297, 500);
            if (paletteButtons[i].Find<Label>("label") is { } caption)
            {
                caption.FontSize = 32;
                // The inset of 30 leaves room for the 22-unit swatch at the bottom of the button.
                caption.Stretch(8, 4, 8, 30);
            }
            // A swatch of the palette's stone and king on the button.
            var swatch = paletteButtons[i].Add(new UiNode("swatch")).Anchor(UiAnchor.Bottom, 120, 22, 0, -4);
            // A palette whose Stone is null gets a fixed colour here, so its swatch still shows
            // stones.
            swatch.Add(new Panel("stone") { BackgroundColor = palette.Stone ?? Rgba.Parse("#3B4650"), CornerRadius = 11, RaycastTarget = false }).Anchor(UiAnchor.Left, 22, 22, 20, 0);
            swatch.Add(new Panel("stone2") { BackgroundColor = palette.Stone ?? Rgba.Parse("#3B4650"), CornerRadius = 11, RaycastTarget = false }).Anchor(UiAnchor.Center, 22, 22, 0, 0);
            swatch.Add(new Panel("king") { BackgroundColor = palette.King, CornerRadius = 11, RaycastTarget = false }).Anchor(UiAnchor.Right, 22, 22, -20, 0);
        }
        // The difficulty and language buttons say what is chosen now.
        foreach (var name in new[] { "easyBtn", "mediumBtn", "hardBtn" })
            if (screen.FindDescendant(name) is Button b) b.OnClick += ShowCurrentChoices;
        screen.OnActivated += Refresh;
        // The screen's own relabelling sets these two captions back to their bare names; put the choice on again.
        engine.Updated += _ =>
        {
            if (!screen.ActiveInHierarchy || Core.GameManager.instance is not { } gm) return;
            // The captions are out of date when the chosen pair differs from the last one shown,
            // or when the difficulty caption has lost its value key. Testing that one button is
            // enough because the relabelling resets both.
            var shown = (gm.dificultyLevel, gm.languageType);
            if (shown == _shownChoices && _settings.difficultyBtn.Find<Label>("label")?.TextKey == "settings_difficulty_value_Text") return;
            _shownChoices = shown;
            ShowCurrentChoices();
        };
        // If no language manager exists yet, this event is not followed, but the update check
        // above still notices a changed languageType while the screen is visible.
        if (LanguageManager.instance is { } lm) lm.LanguageChanged += _ => ShowCurrentChoices();
    }

    private readonly GameEngine _engine;
    private readonly SettingsWindowController _settings;
    private readonly GameplayController _controller;
    private readonly GameKeys _keys;

    /// <summary>
    /// Null until the first check on a visible screen, so that check finds a difference and sets
    /// the captions.
    /// </summary>
    private (Vonta.Rules.DificultyLevel, Core.E_LanguageType)? _shownChoices;

    public readonly UiNode column;
    public readonly Label musicCaption, effectsCaption, speedCaption, paletteCaption;
    public readonly Slider musicVolume, effectsVolume;
    public readonly Button[] speedButtons, paletteButtons;
    public readonly Toggle fullscreen;

    /// <summary>The chosen speed's and palette's buttons are drawn in the highlight colour.</summary>
    public static readonly Rgba Chosen = MenuStyle.DeepGreen;

    private Label Caption(string key, float y)
    {
        var l = column.Add(MenuStyle.Text(key, key, MenuStyle.BodySize, TextAlign.Left)).Anchor(UiAnchor.TopLeft, 320, 90, 0, y);
        return l;
    }

    private Slider VolumeSlider(string name, float y, string key)
    {
        // The slider is 44 high in a 90-unit row, so an offset of 23 centres it beside its
        // caption.
        var s = column.Add(new Slider(name) { BackgroundColor = MenuStyle.Hardwood, FillColor = MenuStyle.Ochre, HandleColor = MenuStyle.Cream, CornerRadius = 12 })
            .Anchor(UiAnchor.TopLeft, 540, 44, 330, y + 23);
        s.MinValue = 0;
        s.MaxValue = 1;
        // The key decides which volume is stored, so one builder serves both sliders; without a
        // sound manager the change is dropped.
        s.OnValueChanged += v => SoundManager.instance?.SetVolume(key, v);
        return s;
    }

    /// <summary>Each opening shows the stored values.</summary>
    public void Refresh()
    {
        var sound = SoundManager.instance;
        // A plain set would raise OnValueChanged and store the value again. Without a sound
        // manager the sliders show full volume.
        musicVolume.SetValueWithoutNotify(sound?.StoredVolume(SoundManager.MusicVolumeKey) ?? 1f);
        effectsVolume.SetValueWithoutNotify(sound?.StoredVolume(SoundManager.EffectsVolumeKey) ?? 1f);
        fullscreen.SetIsOnWithoutNotify(_keys.isFullscreen());
        PaintChoices();
        ShowCurrentChoices();
    }

    /// <summary>"Difficulty: Medium", "Language: English" on the two buttons.</summary>
    public void ShowCurrentChoices()
    {
        var gm = Core.GameManager.instance;
        if (gm is null) return;
        // The key is built from the enum member's name: Medium would give
        // "mediumdifficulty_title_Text". Renaming or adding a member therefore needs a matching
        // key in the language table.
        var levelKey = gm.dificultyLevel.ToString().ToLowerInvariant() + "difficulty_title_Text";
        MenuStyle.SetCaption(_settings.difficultyBtn, "settings_difficulty_value_Text", new TextRef(levelKey));
        // Built the same way: English would give "language_english_Text".
        var languageKey = "language_" + gm.languageType.ToString().ToLowerInvariant() + "_Text";
        MenuStyle.SetCaption(_settings.languageBtn, "settings_language_value_Text", new TextRef(languageKey));
    }

    private void PaintChoices()
    {
        // Reads the speed and palette the controller holds now, not the button that was clicked,
        // so it has to run after the new choice is stored.
        for (var i = 0; i < Speeds.Length; i++)
            speedButtons[i].BackgroundColor = Speeds[i] == _controller.pace.speed ? Chosen : MenuStyle.PanelLight;
        for (var i = 0; i < paletteButtons.Length; i++)
            paletteButtons[i].BackgroundColor = StonePalette.All[i] == _controller.palette ? Chosen : MenuStyle.PanelLight;
    }

    public void ChooseSpeed(AnimationSpeed speed)
    {
        SoundManager.instance?.Play_TapClip();
        // Stored before painting; the other order would highlight the previous speed.
        _controller.pace.Store(speed);
        PaintChoices();
    }

    public void ChoosePalette(StonePalette palette)
    {
        SoundManager.instance?.Play_TapClip();
        // The same order as for the speed. The palette should be an entry of StonePalette.All,
        // since only those have a button to highlight.
        _controller.SetPalette(palette);
        PaintChoices();
    }
}
