using Vonta.Engine;
using Vonta.Engine.Input;
using Vonta.Game.Audio;
using Vonta.Game.Core;
using Vonta.Game.Gameplay;
using Vonta.Game.Hud;
using Vonta.Game.I18n;
using Vonta.Game.Menus;
using Vonta.Game.Online;
using Vonta.Game.Platform;

namespace Vonta.Game;

/// <summary>
/// One run of the game: creates the process-wide objects in their order, wires the game controller
/// to the screens, and ends them all again on Dispose.
/// </summary>
public sealed class VontaGame : IDisposable
{
    public VontaGame(GameEngine engine, IAudioOutput? audio = null, string? languageFilePath = null)
    {
        Engine = engine;
        Manager = GameManager.Create(engine);
        // Texts are read before any screen is built, so the screens come up in the stored language.
        Languages = LanguageManager.Create(engine.Prefs, engine.Log, languageFilePath);
        Languages.Start();
        Sound = SoundManager.Create(engine, audio);
        Alerts = UIAlertView.Create(engine);
        Controller = new GameplayController(engine);
        Manager.gameplayController = Controller;
        Ui = UIManager.Create(engine, Controller);
        Connection = PlayerConnectionManager.Create(engine);
        Graph = BarGraphManager.Create(engine, Controller);

        Controller.alerts = Alerts;
        Controller.twoWayMenu = (_, callback) => Ui.ShowTwoWayPicker(callback);
        Controller.showFinishGameMenu = Ui.ShowFinishGameMenu;
        Controller.hideGameScreen = Ui.HideGameScreen;
        Controller.leaveToMenus = Ui.OnClick_FinishGameBackBtn;
        Controller.stopMenuMusic = Sound.Stop_BackgroundClip;
        Controller.screenAspect = () => engine.Screen.Aspect;
        Controller.largeNumberName = LargeNumber.ToString;
        Controller.IsStatisticsOpen = () => Ui.statisticsMenu.IsOpen;
        Controller.showPlayerProfile = Ui.playerProfileMenu.Init;
        Ui.gameMenu.playerPanelClicked = Controller.OnClick_ShowPlayerProfile;
        Alerts.statisticsPanelRotation = () => Ui.statisticsMenu.panel.Rotation;
        Manager.PrivacyNoticeRequested += Ui.ShowPrivacyPanel;
    }

    public GameEngine Engine { get; }
    public GameManager Manager { get; }
    public LanguageManager Languages { get; }
    public SoundManager Sound { get; }
    public UIAlertView Alerts { get; }
    public GameplayController Controller { get; }
    public UIManager Ui { get; }
    public PlayerConnectionManager Connection { get; }
    public BarGraphManager Graph { get; }

    /// <summary>What each object does when the scene starts: settings, privacy notice, music, splash.</summary>
    public void Start()
    {
        Manager.Start();
        Sound.Start();
        Ui.Start();
    }

    /// <summary>
    /// Keys from the host. Enter with no field focused presses the open alert's default button; the
    /// rest goes to the engine (Esc becomes Back there).
    /// </summary>
    public void KeyDown(Key key, KeyModifiers mods = KeyModifiers.None)
    {
        if (key == Key.Enter && Engine.Input.Focused is null && Alerts.PressDefaultButton()) return;
        Engine.Input.KeyDown(key, mods);
    }

    public void Dispose()
    {
        GraphMenu.DestroyInstance();
        BarGraphManager.DestroyInstance();
        PlayerConnectionManager.DestroyInstance();
        UIManager.DestroyInstance();
        UIAlertView.DestroyInstance();
        SoundManager.DestroyInstance();
        LanguageManager.DestroyInstance();
        GameManager.DestroyInstance();
    }
}
