using Vonta.Engine;
using Vonta.Engine.Ui;
using Vonta.Game.Account;
using Vonta.Game.Audio;
using Vonta.Game.Core;
using Vonta.Game.I18n;
using Vonta.Game.Menus;

namespace Vonta.Game.Rankings;

/// <summary>
/// The own ratings on the profile screen, one per variant played, with the switch that hides them from
/// other players and the rating leaderboards.
/// </summary>
public sealed class ProfileRatings
{
    public ProfileRatings(GameEngine engine, UiNode card)
    {
        _engine = engine;
        ratingText = card.Add(MenuStyle.Text("ratingText", "", 32, TextAlign.Left)).Anchor(UiAnchor.TopRight, 560, 48, -50, 330);
        ratingText.Color = MenuStyle.Ochre;
        hideToggle = card.Add(MenuStyle.Switch("ratingHideToggle", "")).Anchor(UiAnchor.TopRight, 560, 64, -50, 380);
        hideToggle.SetIsOnWithoutNotify(false);
        hideToggle.OnValueChanged += OnHideChanged;
        ratingText.SetActive(false);
        hideToggle.SetActive(false);
    }

    private readonly GameEngine _engine;
    public readonly Label ratingText;
    public readonly Toggle hideToggle;
    private int _load;


    /// <summary>Reads the own ratings as the profile opens for editing; hides the row offline or while choosing an avatar.</summary>
    public void Show(bool editing)
    {
        var load = ++_load;
        var gm = GameManager.instance;
        ratingText.SetActive(false);
        hideToggle.SetActive(false);
        if (!editing || gm is null || gm.isOfflineMode || PlayfabManager.instance is not { PlayFabId.Length: > 0 } pf) return;
        hideToggle.Find<Label>("caption")!.Show("rating_hide_Text");
        PlayerRatings.Fetch(pf.PlayFabId, true, snapshot =>
        {
            if (load != _load || snapshot is null) return;
            Describe(ratingText, snapshot);
            ratingText.SetActive(true);
            hideToggle.SetIsOnWithoutNotify(snapshot.hidden);
            hideToggle.SetActive(true);
        });
    }

    /// <summary>The rating of the variant played most ("Rating: Vonta King 1610"); "No rated games yet" without any.</summary>
    public static void Describe(Label label, RatingsSnapshot snapshot)
    {
        var line = snapshot.byVariant.Values.OrderByDescending(l => l.Games).ThenBy(l => l.Variant, StringComparer.Ordinal).FirstOrDefault();
        if (line is null)
        {
            label.Show("rating_none_Text");
            return;
        }
        object variant = Enum.TryParse<Rules.E_GameVarient>(line.Variant, out var v) && (int)v < StaticStrings.variantNames.Count
            ? new TextRef(StaticStrings.variantNames[(int)v])
            : line.Variant;
        label.Show("rating_profile_Text", variant, line.Rating);
    }

    private void OnHideChanged(bool hidden)
    {
        SoundManager.instance?.Play_TapClip();
        hideToggle.Interactable = false;
        PlayerRatings.SetHidden(hidden, ok =>
        {
            hideToggle.Interactable = true;
            if (ok) return;
            // The service did not take it: show what still holds.
            _engine.Log.Warning("Rating visibility not changed");
            hideToggle.SetIsOnWithoutNotify(!hidden);
        });
    }
}
