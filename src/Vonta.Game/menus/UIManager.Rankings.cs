/*
 * Opens the leaderboard and tournament pages over home: HomeOff records which home sub-page was
 * showing before it hides home, and the leaderboard's Back lets ShowHomeMenu read that record to
 * return there.
 */
using Vonta.Engine.Ui;
using Vonta.Game.Rankings;

namespace Vonta.Game.Menus;

public sealed partial class UIManager
{
    /// <summary>The leaderboard page (score and ratings) and the tournament page.</summary>
    public readonly LeaderboardMenu leaderboardMenu;
    public readonly TournamentMenu tournamentMenu;
    public readonly Button leaderboardBtn, tournamentBtn;
    public readonly FinishRatings finishRatings;
    public readonly ProfileRatings profileRatings;

    public void OnClick_LeaderboardBtn()
    {
        Sound?.Play_TapClip();
        HomeOff();
        Title("selectleaderboard_menu_title");
        leaderboardMenu.Init();
    }

    public void OnClick_LeaderboardBackBtn()
    {
        Sound?.Play_TapClip();
        // ShowHomeMenu does not touch this page, so it is switched off here.
        leaderboardMenu.root.SetActive(false);
        ShowHomeMenu();
    }

    public void OnClick_TournamentBtn()
    {
        Sound?.Play_TapClip();
        HomeOff();
        tournamentMenu.Init();
    }
}
