/*
 * Plays a timed full-screen clip as an engine routine and reports, when it closes, whether it was
 * watched to the end. Play shows the panel and starts Run, which counts SecondsLeft down in
 * one-second steps and leaves it at 0 once the reward is earned. The routine's own finish and the
 * Close button both go through End, which stops the routine, hides the panel and calls the
 * finished callback.
 */
using System.Numerics;
using Vonta.Engine;
using Vonta.Engine.Timing;
using Vonta.Engine.Ui;
using Vonta.Game.Audio;
using Vonta.Game.Core;
using Vonta.Game.I18n;
using Vonta.Game.Menus;

namespace Vonta.Game.Economy;

/// <summary>
/// The rewarded clip of the house ads: the variants one after another with a bouncing coin, and a countdown
/// to the reward. Close ends it at any time; only a clip watched to the end earns the reward.
/// </summary>
public sealed class RewardedClip
{
    public RewardedClip(GameEngine engine, Action<bool> finished)
    {
        _engine = engine;
        _finished = finished;
        root = new Panel("rewardedClip") { BackgroundColor = MenuStyle.Hardwood };
        engine.Ui.Add(root);
        root.Stretch();
        title = root.Add(MenuStyle.Text("ad_rewarded_title_Text", "", MenuStyle.TitleSize)).Anchor(UiAnchor.Top, 1500, 100, 0, 60);
        title.Color = MenuStyle.Ochre;
        title.Bold = true;
        stage = root.Add(MenuStyle.Card("stage")).Centered(1200, 560);
        coin = stage.Add(new Image("coin", "coin") { RaycastTarget = false }).Anchor(UiAnchor.Top, 160, 160, 0, 60);
        variantName = stage.Add(MenuStyle.Text("variantName", "", 90)).Anchor(UiAnchor.Top, 1100, 140, 0, 250);
        variantName.Bold = true;
        variantPrice = stage.Add(MenuStyle.Text("variantPrice", "", 44)).Anchor(UiAnchor.Top, 1100, 80, 0, 400);
        variantPrice.Color = MenuStyle.Muted;
        countdown = root.Add(MenuStyle.Text("countdown", "", 46)).Anchor(UiAnchor.Bottom, 900, 80, 0, -170);
        closeBtn = root.Add(MenuStyle.Button("rewardedCloseBtn", "", MenuStyle.Terracotta, OnClick_Close))
            .Anchor(UiAnchor.Bottom, 340, 100, 0, -50).Caption("close_title_Text");
        title.Show("ad_rewarded_title_Text");
        root.SetActive(false);
    }

    private readonly GameEngine _engine;
    private readonly Action<bool> _finished;
    public readonly Panel root;
    public readonly Label title, variantName, variantPrice, countdown;
    public readonly Panel stage;
    public readonly Image coin;
    public readonly Button closeBtn;
    private RoutineHandle? _routine;

    /// <summary>Seconds still to watch; 0 once the reward is earned.</summary>
    public int SecondsLeft { get; private set; }

    public bool IsPlaying => root.ActiveSelf;

    public void Play(float seconds)
    {
        root.SetAsLastSibling();
        root.SetActive(true);
        // Stops a run that is still going, so two countdowns never write SecondsLeft and the
        // labels at the same time.
        _engine.StopRoutine(_routine);
        _routine = _engine.StartRoutine(Run(seconds), "RewardedClip");
    }

    private IEnumerable<Wait?> Run(float seconds)
    {
        // Part of a second counts as a whole one: 4.2 gives 5 steps. With zero or less the loop is
        // skipped and the reward counts as earned at once.
        var total = (int)Math.Ceiling(seconds);
        for (SecondsLeft = total; SecondsLeft > 0; SecondsLeft--)
        {
            // A new variant every two seconds, the coin hopping with each second.
            var shown = (total - SecondsLeft) / 2 % StaticStrings.variantNames.Count;
            // With a total of 5, SecondsLeft 5 and 4 give index 0, 3 and 2 give 1, and 1 gives 2.
            // The remainder wraps back to the first variant when the clip outlasts the list.
            variantName.Show("vonta_variant_title_Text", new TextRef(StaticStrings.variantNames[shown]));
            // The first variant shows no price; index 1 shows 10, index 2 shows 20.
            if (shown == 0) variantPrice.Text = "";
            else variantPrice.Show("ad_variant_price_Text", shown * 10);
            countdown.Show("ad_reward_countdown_Text", SecondsLeft);
            coin.Scale = new Vector2(1.2f);
            // Half a second is shorter than the one-second step, so the coin is back at normal
            // size before its next hop.
            _engine.Tweens.Scale(coin, Vector2.One, 0.5f);
            yield return Wait.Seconds(1);
        }
        SecondsLeft = 0;
        countdown.Show("ad_reward_earned_Text");
        SoundManager.instance?.Play_TapClip();
        // The earned text stays up for a second. SecondsLeft is already 0, so Close during this
        // wait also reports the clip as watched.
        yield return Wait.Seconds(1);
        End(watched: true);
    }

    private void OnClick_Close()
    {
        SoundManager.instance?.Play_TapClip();
        End(watched: SecondsLeft == 0);
    }

    private void End(bool watched)
    {
        // A hidden panel means the clip has already ended, so the callback is not called a second
        // time.
        if (!root.ActiveSelf) return;
        _engine.StopRoutine(_routine);
        _routine = null;
        root.SetActive(false);
        // Comes last, so IsPlaying is already false in the callback and it may start another clip.
        _finished(watched);
    }
}
