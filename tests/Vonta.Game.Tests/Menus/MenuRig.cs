using Vonta.Engine;
using Vonta.Engine.Storage;
using Vonta.Engine.Ui;

namespace Vonta.Game.Tests.Menus;

/// <summary>The real game with its screens on a virtual clock, started and past the splash.</summary>
internal sealed class MenuRig : IDisposable
{
    public MenuRig(Preferences? prefs = null, int width = 1920, int height = 1080, bool start = true, bool acceptPrivacy = true)
    {
        Engine = new GameEngine(prefs, seed: 7);
        Engine.Screen.SetSize(width, height);
        Game = new VontaGame(Engine);
        if (!start) return;
        Game.Start();
        Engine.Run(3.2);
        if (acceptPrivacy && Shown("privacy")) Click("privacy/card/privacyAcceptBtn");
    }

    public GameEngine Engine { get; }
    public VontaGame Game { get; }

    public void Click(string path)
    {
        Engine.Driver.Click(path);
        Engine.Run(0.05);
    }

    public string Read(string path) => Engine.Driver.Find<Label>(path).PlainText;
    public bool Shown(string path) => Engine.Driver.IsShown(path);
    public string Title => Read("commonMenu/bar/title");

    /// <summary>Lets an alert finish popping open so its buttons can be pressed.</summary>
    public void SettleAlert() => Engine.Run(0.7);

    public void Dispose() => Game.Dispose();
}
