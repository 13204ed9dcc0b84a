using System.Reflection;
using Vonta.Engine;
using Vonta.Engine.Ui;
using Vonta.Game.Core;
using Vonta.Game.Platform;

namespace Vonta.Game.Menus;

/// <summary>
/// Every message box of the game: simple, custom (with an optional text field) and rating alerts,
/// described by a request table and answered by calling the receiver's method by name.
/// </summary>
public sealed class UIAlertView : IAlertPresenter
{
    public static UIAlertView? instance { get; private set; }

    public static UIAlertView Create(GameEngine engine)
    {
        if (instance is { } existing)
        {
            engine.Log.Message("UIAlertView already exists; the new one is destroyed");
            return existing;
        }
        instance = new UIAlertView(engine);
        return instance;
    }

    /// <summary>Ends the run: the next Create makes a fresh instance (tests, shutdown).</summary>
    public static void DestroyInstance()
    {
        instance?.root.Detach();
        instance = null;
    }

    private readonly GameEngine _engine;

    private UIAlertView(GameEngine engine)
    {
        _engine = engine;
        root = engine.Ui.Add(new UiNode("alerts")).Stretch();
        // The dimmed backdrop is a full-screen panel, so it also keeps the pointer off what lies beneath.
        overlay = root.Add(new Panel("overlay") { BackgroundColor = MenuStyle.Dim }).Stretch();
        overlay.SetActive(false);
        alertView = BuildSimple;
        customAlertView = BuildCustom;
        ratingAlertView = BuildRating;
    }

    /// <summary>The object the alerts live under; kept on top of every screen.</summary>
    public readonly UiNode root;
    public readonly Panel overlay;
    public Func<AlertView> alertView;
    public Func<AlertView> customAlertView;
    public Func<AlertView> ratingAlertView;
    public readonly List<AlertView> active_alert_views = new();

    /// <summary>Angle of the statistics panel; in a local two-player game the alerts face the same player.</summary>
    public Func<float> statisticsPanelRotation = () => 0f;

    public bool IsAlertShown => IsAlertViewActive();
    public bool IsOverlayShown => IsOverlayActive();

    public bool IsAlertViewActive() => active_alert_views.Count > 0;
    public bool IsOverlayActive() => overlay.ActiveSelf;

    /// <summary>A table from a flat key, value, key, value … list; null (logged) for an odd count.</summary>
    public Dictionary<string, object?>? Hash(params object?[] args)
    {
        if (args.Length % 2 != 0)
        {
            _engine.Log.Error("Hash requires an even number of arguments!");
            return null;
        }
        var table = new Dictionary<string, object?>();
        for (var i = 0; i < args.Length; i += 2)
            table.Add(Convert.ToString(args[i], System.Globalization.CultureInfo.InvariantCulture) ?? "", args[i + 1]);
        return table;
    }

    public void ShowSimpleAlertView(object? target, Dictionary<string, object?>? args)
    {
        ShowAlertView(alertView, target, args);
        TurnTowardsPlayer();
    }

    public void ShowCustomAlertView(object? target, Dictionary<string, object?>? args)
    {
        ShowAlertView(customAlertView, target, args);
        TurnTowardsPlayer();
    }

    public void ShowRatingAlertView(object? target, Dictionary<string, object?>? args) =>
        ShowAlertView(ratingAlertView, target, args);

    /// <summary>The rules and the game controller ask through here; two buttons or a field need the custom alert.</summary>
    public void ShowAlert(IReadOnlyDictionary<string, string> request, object? receiver)
    {
        var args = request.ToDictionary(kv => kv.Key, kv => (object?)kv.Value);
        if (request.ContainsKey("button2title") || request.ContainsKey("inputfieldactive")) ShowCustomAlertView(receiver, args);
        else ShowSimpleAlertView(receiver, args);
    }

    public AlertView ShowAlertView(Func<AlertView> template, object? target, Dictionary<string, object?>? args)
    {
        var view = template();
        root.Add(view);
        root.SetAsLastSibling();
        view.ShowAlertView(target, args);
        active_alert_views.Add(view);
        overlay.SetActive(active_alert_views.Count > 0);
        Open(view);
        return view;
    }

    private void TurnTowardsPlayer()
    {
        var local = GameManager.instance?.e_GameplayType == E_GameplayType.LOCAL_MULTIPLAYER;
        root.Rotation = local ? statisticsPanelRotation() : 0f;
    }

    private void Open(AlertView view)
    {
        view.background.Scale = System.Numerics.Vector2.Zero;
        _engine.StartRoutine(OpenNextFrame(view), "AlertOpen");
    }

    private static IEnumerable<Engine.Timing.Wait?> OpenNextFrame(AlertView view)
    {
        yield return Engine.Timing.Wait.Frame;
        view.popup.OnOpenAnimationPlay(null);
    }

    /// <summary>Called by the close animation: the alert no longer counts as shown.</summary>
    public void Hide()
    {
        if (active_alert_views.Count > 0) active_alert_views.RemoveAt(active_alert_views.Count - 1);
        overlay.SetActive(active_alert_views.Count > 0);
    }

    /// <summary>The closing alert leaves the list itself, so the next Enter goes to the alert still open.</summary>
    internal void Hide(AlertView view)
    {
        if (!active_alert_views.Remove(view)) { Hide(); return; }
        overlay.SetActive(active_alert_views.Count > 0);
    }

    /// <summary>Enter on an open alert presses its affirmative button; false when no alert took it.</summary>
    public bool PressDefaultButton()
    {
        for (var i = active_alert_views.Count - 1; i >= 0; i--)
        {
            var view = active_alert_views[i];
            if (view.popup.IsClosing) continue;
            if (view.DefaultButton is not { } b || !b.ActiveInHierarchy) return false;
            _engine.Driver.Click(b);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Calls the receiver's public method of that name, with the data as its one text argument when
    /// there is data. Names the receiver does not have are refused with a log line.
    /// </summary>
    public void SendCallback(object? target, string callback, string data)
    {
        if (target is null)
        {
            _engine.Log.Warning("Alert callback " + callback + " has no receiver");
            return;
        }
        var withData = data.Length > 0;
        var method = target.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.Name == callback && m.DeclaringType != typeof(object) && !m.IsGenericMethodDefinition && !m.IsSpecialName)
            .FirstOrDefault(m =>
            {
                var p = m.GetParameters();
                return withData ? p.Length == 1 && p[0].ParameterType == typeof(string) : p.Length == 0;
            });
        if (method is null)
        {
            _engine.Log.Warning("Alert callback " + callback + (withData ? "(string)" : "()") + " not found on " + target.GetType().Name);
            return;
        }
        method.Invoke(target, withData ? [data] : null);
    }

    private Panel Background(AlertView view, float width, float height)
    {
        var bg = view.Add(MenuStyle.Card("background")).Centered(width, height);
        bg.BackgroundColor = MenuStyle.Panel;
        view.background = bg;
        view.popup = new PopupScaleManager(_engine, this, view, bg);
        return bg;
    }

    private SimpleAlertView BuildSimple()
    {
        var v = new SimpleAlertView().Stretch();
        var bg = Background(v, 980, 560);
        v.Title = bg.Add(MenuStyle.Text("title", "", MenuStyle.TitleSize)).Anchor(UiAnchor.Top, 900, 90, 0, 30);
        v.Title.Color = MenuStyle.Ochre;
        v.Message = bg.Add(MenuStyle.Text("message", "")).Anchor(UiAnchor.Top, 880, 260, 0, 130);
        v.Message.ReadableOn = bg.BackgroundColor;
        v.Button1 = bg.Add(MenuStyle.Button("button1", "ok_title_Text", MenuStyle.DeepGreen, v.OnClick_Button1)).Anchor(UiAnchor.Bottom, 380, 100, 0, -40);
        return v;
    }

    private CustomAlertView BuildCustom()
    {
        var v = new CustomAlertView().Stretch();
        var bg = Background(v, 1040, 640);
        v.Title = bg.Add(MenuStyle.Text("title", "", MenuStyle.TitleSize)).Anchor(UiAnchor.Top, 960, 90, 0, 30);
        v.Title.Color = MenuStyle.Ochre;
        v.Message = bg.Add(MenuStyle.Text("message", "")).Anchor(UiAnchor.Top, 940, 220, 0, 125);
        v.Message.ReadableOn = bg.BackgroundColor;
        v.Input_Field = bg.Add(new InputField("inputField") { BackgroundColor = MenuStyle.Cream, CornerRadius = 14, FontSize = 40, TextColor = MenuStyle.Hardwood })
            .Anchor(UiAnchor.Top, 760, 90, 0, 360);
        v.Input_Field.OnSubmit += _ => { if (!v.popup.IsClosing) v.OnClick_Button2(); };
        v.Button1 = bg.Add(MenuStyle.Button("button1", "cancel_title_Text", MenuStyle.Terracotta, v.OnClick_Button1));
        v.Button2 = bg.Add(MenuStyle.Button("button2", "ok_title_Text", MenuStyle.DeepGreen, v.OnClick_Button2));
        return v;
    }

    private RatingAlertView BuildRating()
    {
        var v = new RatingAlertView().Stretch();
        var bg = Background(v, 1040, 640);
        v.Title = bg.Add(MenuStyle.Text("title", "", MenuStyle.TitleSize)).Anchor(UiAnchor.Top, 960, 90, 0, 30);
        v.Title.Color = MenuStyle.Ochre;
        v.Message = bg.Add(MenuStyle.Text("message", "")).Anchor(UiAnchor.Top, 940, 160, 0, 125);
        v.Message.ReadableOn = bg.BackgroundColor;
        var row = bg.Add(new UiNode("hearts")).Anchor(UiAnchor.Top, 700, 120, 0, 300);
        var hearts = new Image[5];
        for (var i = 0; i < hearts.Length; i++)
        {
            var value = i + 1;
            var b = row.Add(new Button("heart" + value) { BackgroundColor = Vonta.Engine.Scene.Rgba.Clear })
                .Anchor(UiAnchor.Left, 120, 120, i * 145, 0);
            hearts[i] = b.Add(new Image("image", v.blankHeart) { Color = MenuStyle.Terracotta, RaycastTarget = false }).Stretch();
            b.OnClick += () => v.OnClick_RatingButton(value);
        }
        v.heartsImage = hearts;
        v.Button1 = bg.Add(MenuStyle.Button("button1", "rating_later_btn_Text", MenuStyle.Terracotta, v.OnClick_Button1)).Anchor(UiAnchor.Bottom, 340, 100, -190, -40);
        v.Button2 = bg.Add(MenuStyle.Button("button2", "rating_rate_btn_Text", MenuStyle.DeepGreen, v.OnClick_Button2)).Anchor(UiAnchor.Bottom, 340, 100, 190, -40);
        return v;
    }
}
