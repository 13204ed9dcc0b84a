/*
 * Builds one row of the tournament list and turns a tournament's status and join state into what
 * its button says and does. TournamentMenu makes the row and calls Init to fill the labels and
 * pick the button's action. A press hands that action and the tournament back to the menu, so
 * before Init, with callbackMenu still null, it only plays the tap sound.
 */
using Vonta.Engine.Ui;
using Vonta.Game.Audio;
using Vonta.Game.I18n;
using Vonta.Game.Menus;

namespace Vonta.Game.Rankings;

/// <summary>One tournament of the list: name, fee, end date and the Join / Play / View button.</summary>
public sealed class TournamentListItem
{
    public const float Height = 120;
    public const string TemplateCaption = "tournament_join_btn_Text";

    public TournamentListItem(UiNode parent, string name)
    {
        root = parent.Add(new Panel(name) { BackgroundColor = MenuStyle.PanelLight, CornerRadius = 20 });
        root.SizeDelta = new(0, Height);
        tournament_name = root.Add(MenuStyle.Text("tournament_name", "", 42, TextAlign.Left)).Anchor(UiAnchor.Left, 560, 90, 30, 0);
        tournament_name.RichText = false;
        tournament_name.Wrap = false;
        tournament_fees = root.Add(MenuStyle.Text("tournament_fees", "", 40)).Anchor(UiAnchor.Left, 220, 90, 600, 0);
        tournament_fees.Color = MenuStyle.Ochre;
        tournament_fees.RichText = false;
        tournament_enddate = root.Add(MenuStyle.Text("tournament_enddate", "", 38)).Anchor(UiAnchor.Left, 240, 90, 830, 0);
        tournament_enddate.RichText = false;
        button = root.Add(MenuStyle.Button("tournamentItemBtn", TemplateCaption, MenuStyle.DeepGreen, OnClick_TournamentItemBtn)).Anchor(UiAnchor.Right, 220, 90, -20, 0);
        joinbtn_name = button.Find<Label>("label")!;
    }

    public readonly Panel root;
    public readonly Label tournament_name, tournament_fees, tournament_enddate, joinbtn_name;
    public readonly Button button;
    public TournamentListResponseDataClass response_data = new();
    /// <summary>
    /// Starts as Join to match TemplateCaption, so a status pair that Init does not list keeps
    /// caption and action in step.
    /// </summary>
    public E_TournamentStatus e_TournamentStatus = E_TournamentStatus.Join;
    public TournamentMenu? callbackMenu;

    public void Init(TournamentListResponseDataClass value, TournamentMenu menu)
    {
        response_data = value;
        callbackMenu = menu;
        tournament_name.ShowData(value.tournament_name);
        tournament_fees.Show("tournament_fee_Text", value.join_fees);
        // Keeps what stands before the first space, so "day time" shows as "day"; without a space
        // the text is shown whole.
        var space = value.end_date.IndexOf(' ');
        tournament_enddate.ShowData(space >= 0 ? value.end_date[..space] : value.end_date);
        switch (value.status, value.join_status)
        {
            case ("Expired", "1"):
                joinbtn_name.Show("tournament_view_btn_Text");
                e_TournamentStatus = E_TournamentStatus.View;
                break;
            case ("Expired", "0"):
                // Nothing is left to open here; ShowTournamentList already leaves such entries out
                // before making a row.
                button.SetActive(false);
                break;
            case ("Active", "0"):
                joinbtn_name.Show("tournament_join_btn_Text");
                e_TournamentStatus = E_TournamentStatus.Join;
                break;
            case ("Active", "1"):
                joinbtn_name.Show("tournament_play_btn_Text");
                e_TournamentStatus = E_TournamentStatus.Play;
                break;
        }
    }

    public void OnClick_TournamentItemBtn()
    {
        SoundManager.instance?.Play_TapClip();
        // The action travels as its enum name, which the menu compares with "Join", "Play" and
        // "View"; renaming a member breaks that match.
        callbackMenu?.OnClickTournamentListBtn(e_TournamentStatus.ToString(), response_data);
    }
}
