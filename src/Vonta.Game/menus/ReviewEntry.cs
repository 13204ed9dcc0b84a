using Vonta.Engine;
using Vonta.Engine.Ui;

namespace Vonta.Game.Menus;

/// <summary>The ways into the review page: a button on the home page, one on the finish screen, and a game file dropped on the window.</summary>
public static class ReviewEntry
{
    public static void Attach(GameEngine engine, UIManager ui, ReviewMenu review)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(ui);
        ArgumentNullException.ThrowIfNull(review);
        // In the home page's side column, after Help: at the top right it sat over the variant grid.
        var side = ui.homeMenu.Get<UiNode>("side");
        var help = side.Get<UiNode>("helpBtn");
        var homeReview = side.Insert(help.SiblingIndex + 1, MenuStyle.Button("homeReviewBtn", "review_title_Text", MenuStyle.PanelLight, () =>
        {
            Audio.SoundManager.instance?.Play_TapClip();
            Open(ui, review);
        }));
        homeReview.SizeDelta = new(300, UIManager.HomeSideButtonHeight);
        // In the title bar, across from Exit: on the card it would sit over the loser's column.
        ui.finishGameMenu.root.Add(MenuStyle.Button("finishReviewBtn", "review_title_Text", MenuStyle.PanelLight, () =>
        {
            Audio.SoundManager.instance?.Play_TapClip();
            ui.OnClick_FinishGameBackBtn();
            Open(ui, review);
        })).Anchor(UiAnchor.TopLeft, 260, 84, 30, 18);
        // A game file dropped on the window opens on the review page, unless a game is being played.
        engine.Input.FilesDropped += paths =>
        {
            if (Core.GameManager.instance is { gameRunning: true })
            {
                engine.Log.Message($"{paths.Count} dropped file(s) not opened during a game");
                return;
            }
            if (!review.IsOpen) Open(ui, review);
            review.ImportFile(paths.FirstOrDefault(p => p.EndsWith(Rules.Records.GameNotation.Extension, StringComparison.OrdinalIgnoreCase)) ?? paths[0]);
        };
        review.closed = () =>
        {
            ui.commonMenu.SetActive(true);
            ui.ShowHomeMenu();
        };
    }

    private static void Open(UIManager ui, ReviewMenu review)
    {
        // The board is the page: the menus' background and pages step aside while it shows.
        ui.homeMenu.SetActive(false);
        ui.commonMenu.SetActive(false);
        ui.bg.SetActive(false);
        review.Open();
    }
}
