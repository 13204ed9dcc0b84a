/*
 * Builds and drives the page on which a private room waits for its second player. The constructor
 * creates the widgets and leaves the page hidden; ShowPlayerMatchMenu then resets it for the host
 * or the joiner. As the room fills, ShowRoomCode, ShowOpponentName and ShowOpponentPicture replace
 * the placeholders. Which role applies is read from GameManager.joinedByID and the stake from
 * payoutCoins, so callers set both before showing the page. The host's Play checks the room again,
 * raises BeginPrivateGame for the other copy and starts the game on this one through RoomManager.
 */
using Vonta.Engine;
using Vonta.Engine.Ui;
using Vonta.Game.Account;
using Vonta.Game.Audio;
using Vonta.Game.Core;
using Vonta.Game.I18n;
using Vonta.Game.Menus;
using Vonta.Game.Platform;

namespace Vonta.Game.Online;

/// <summary>The private room's matching page: both players, the room code to share, and the owner's Play.</summary>
public sealed class PlayerMatchMenu
{
    /// <summary>
    /// Builds the widget tree under the given root. The click handlers are bound here, but they
    /// need GameManager only when pressed, so the page can be built before that instance exists.
    /// </summary>
    public PlayerMatchMenu(GameEngine engine, RoomManager rooms, UiNode root)
    {
        _engine = engine;
        _rooms = rooms;
        playermatchMenu = root;
        var card = root.Add(MenuStyle.Card("card")).Centered(1400, 820);
        title = card.Add(MenuStyle.Text("title", "playermatch_menu_title", MenuStyle.TitleSize)).Anchor(UiAnchor.Top, 1300, 90, 0, 20);
        playermatch_roomcode_text = card.Add(MenuStyle.Text("playermatch_roomcode_text", "", 50)).Anchor(UiAnchor.Top, 900, 70, 0, 110);
        playermatch_roomcode_text.Color = MenuStyle.Ochre;
        playermatch_roomcode_caption = card.Add(MenuStyle.Text("playermatch_roomcode_caption", "", 34, TextAlign.Right)).Anchor(UiAnchor.Top, 400, 70, -560, 110);
        playermatch_roomcode_caption.Color = MenuStyle.Muted;
        playermatch_ownplayerImage = card.Add(new Image("playermatch_ownplayerImage") { RaycastTarget = false }).Centered(260, 260);
        playermatch_ownplayerImage.AnchoredPosition = new System.Numerics.Vector2(-350, -20);
        playermatch_ownplayername_text = card.Add(MenuStyle.Text("playermatch_ownplayername_text", "")).Centered(420, 70);
        playermatch_ownplayername_text.AnchoredPosition = new System.Numerics.Vector2(-350, 160);
        playermatch_opponentplayerImage = card.Add(new Image("playermatch_opponentplayerImage") { RaycastTarget = false }).Centered(260, 260);
        playermatch_opponentplayerImage.AnchoredPosition = new System.Numerics.Vector2(350, -20);
        // The empty seat is a hollow disc with dots chasing round it, not a stand-in face.
        opponentSpinner = new SearchSpinner(engine, card, "playermatch_opponentplayerloader", 260);
        // The spinner gets the same size and position as the opponent's picture, 260 wide at (350,
        // -20), so the face appears in its place once ShowOpponentPicture switches the spinner
        // off.
        playermatch_opponentplayerloader = opponentSpinner.root;
        playermatch_opponentplayerloader.AnchoredPosition = new System.Numerics.Vector2(350, -20);
        playermatch_opponentplayername_text = card.Add(MenuStyle.Text("playermatch_opponentplayername_text", "")).Centered(420, 70);
        playermatch_opponentplayername_text.AnchoredPosition = new System.Numerics.Vector2(350, 160);
        playermatch_stake_text = card.Add(MenuStyle.Text("playermatch_stake_text", "", 36)).Anchor(UiAnchor.Top, 900, 50, 0, 180);
        playermatch_stake_text.Color = MenuStyle.Muted;
        playermatch_status_text = card.Add(MenuStyle.Text("playermatch_status_text", "", 38)).Anchor(UiAnchor.Bottom, 900, 60, 0, -160);
        playermatch_status_text.Color = MenuStyle.Cream;
        playermatch_back_Button = card.Add(MenuStyle.Button("playermatch_back_Button", "back_title_Text", MenuStyle.PanelLight, OnClick_PlayerMatchingBackBtn)).Anchor(UiAnchor.BottomLeft, 300, 100, 50, -40);
        playermatch_sharecode_Button = card.Add(MenuStyle.Button("playermatch_sharecode_Button", "playermatch_share_btn_Text", MenuStyle.Terracotta, OnClick_PlayerMatchingShareCodeBtn)).Anchor(UiAnchor.Bottom, 300, 100, 0, -40);
        playermatch_play_Button = card.Add(MenuStyle.Button("playermatch_play_Button", "play_title_Text", MenuStyle.DeepGreen, OnClick_PlayerMatchingPlayBtn)).Anchor(UiAnchor.BottomRight, 300, 100, -50, -40);
        // The caption is found by its node name inside the button. If the button had no child
        // called "label", this field would be null and the failure would surface later, in
        // ShowPlayerMatchMenu.
        playermatchmaking_play_btn_text = playermatch_play_Button.Find<Label>("label")!;
        root.SetActive(false);
    }

    private readonly GameEngine _engine;
    private readonly RoomManager _rooms;
    public readonly UiNode playermatchMenu;
    public readonly Label title;
    public readonly Image playermatch_ownplayerImage, playermatch_opponentplayerImage;
    public readonly Label playermatch_ownplayername_text, playermatch_opponentplayername_text, playermatch_roomcode_text, playermatchmaking_play_btn_text;
    public readonly UiNode playermatch_opponentplayerloader;
    public readonly SearchSpinner opponentSpinner;

    /// <summary>The stake of the room, and what the page waits for (the friend, or the host's Play).</summary>
    public readonly Label playermatch_stake_text, playermatch_status_text, playermatch_roomcode_caption;
    public readonly Button playermatch_sharecode_Button, playermatch_play_Button, playermatch_back_Button;
    public Picture playermatch_defaultPlayerSprite = StockAvatars.At(0);

    /// <summary>
    /// Left null, it makes Back close the page without opening another one.
    /// </summary>
    public Action? showHomeMenu;
    /// <summary>
    /// Called at the moment of sharing, not at construction, so it may be assigned after the page
    /// is built.
    /// </summary>
    public Func<string> storeListingAddress = () => "";

    public bool IsShown => playermatchMenu.ActiveInHierarchy;

    /// <summary>
    /// Throws instead of returning null, so use of the page before GameManager exists stops with a
    /// clear message.
    /// </summary>
    private static GameManager GM => GameManager.instance ?? throw new InvalidOperationException("GameManager is not created");

    /// <summary>
    /// Resets what an earlier room may have left on the page. It reads joinedByID, payoutCoins,
    /// nameMy and avatarMy, which must be set first; a joiner passes the typed code, while a host's
    /// code follows through ShowRoomCode.
    /// </summary>
    public void ShowPlayerMatchMenu(string typedCode)
    {
        var gm = GM;
        playermatchMenu.SetActive(true);
        playermatch_play_Button.SetActive(false);
        playermatch_sharecode_Button.SetActive(false);
        playermatch_opponentplayerloader.SetActive(true);
        // A joiner can go back at once. For a host the button stays hidden until ShowRoomCode,
        // when there is a room to leave.
        playermatch_back_Button.SetActive(gm.joinedByID);
        ShowCode(typedCode);
        // Nobody sits there yet: no face, only the searching seat.
        playermatch_opponentplayerImage.ImageKey = null;
        playermatch_opponentplayername_text.Show("playermatch_waiting_player_Text");
        playermatch_status_text.Text = "";
        // A host's stake is shown as at least 1, a joiner's as it was read from the room. With
        // payoutCoins at 0 the host sees a stake of 1 and the joiner sees no stake line.
        var stake = gm.joinedByID ? gm.payoutCoins : Math.Max(gm.payoutCoins, 1);
        if (stake > 0) playermatch_stake_text.Show("playermatch_stake_Text", stake);
        else playermatch_stake_text.Text = "";
        title.Show("playermatch_menu_title");
        playermatchmaking_play_btn_text.Show("play_title_Text");
        playermatch_ownplayerImage.ImageKey = gm.avatarMy?.Key;
        playermatch_ownplayername_text.ShowData(gm.nameMy);
    }

    /// <summary>The created room's code, with the buttons that need a room.</summary>
    public void ShowRoomCode(string code)
    {
        // Goes through ShowCode so that the caption appears together with the code.
        ShowCode(code);
        playermatch_back_Button.SetActive(true);
        playermatch_sharecode_Button.SetActive(true);
    }

    /// <summary>The code under its caption, or neither before the room has one.</summary>
    private void ShowCode(string code)
    {
        // Rich text is off before the code is set, so the characters appear as they are and are
        // not read as markup.
        playermatch_roomcode_text.RichText = false;
        playermatch_roomcode_text.ShowData(code);
        if (code.Length == 0) playermatch_roomcode_caption.Text = "";
        else playermatch_roomcode_caption.Show("playermatch_roomcode_Text");
    }

    /// <summary>The code shown on the page (empty until the room has one).</summary>
    public string RoomCode => playermatch_roomcode_text.Text;

    /// <summary>
    /// The name is passed as data, unlike the waiting text it replaces, which is a translation key.
    /// </summary>
    public void ShowOpponentName(string name) => playermatch_opponentplayername_text.ShowData(name);

    /// <param name="showPlay">This device hosts the room: Play starts the game. The joiner is told to wait for it.</param>
    public void ShowOpponentPicture(Picture? picture, bool showPlay)
    {
        // A null picture clears the image but still ends the search: the spinner stops, and Play
        // or the waiting text appears.
        playermatch_opponentplayerImage.ImageKey = picture?.Key;
        playermatch_opponentplayerloader.SetActive(false);
        // Play is switched on here but not off; the joiner's page relies on ShowPlayerMatchMenu
        // having hidden it.
        if (showPlay) playermatch_play_Button.SetActive(true);
        else playermatch_status_text.Show("playermatch_waiting_host_Text");
    }

    /// <summary>
    /// Closes the page without touching the room; leaving it is a separate step in the Back
    /// handler.
    /// </summary>
    public void Hide() => playermatchMenu.SetActive(false);

    public void OnClick_PlayerMatchingBackBtn()
    {
        SoundManager.instance?.Play_TapClip();
        Hide();
        // The room is left only when GameManager has marked one as created; otherwise closing the
        // page is enough.
        if (GM.roomCreated) _rooms.LeaveRoom();
        showHomeMenu?.Invoke();
    }

    public void OnClick_PlayerMatchingShareCodeBtn()
    {
        SoundManager.instance?.Play_TapClip();
        // The code comes from the label, so the shared text matches what the page shows. The
        // message has the first phrase, the store address, the second phrase and the code on
        // separate lines.
        GM.ShareScreenshotWithText(StaticStrings.ShareScreenShotText_ShareRoomCode1 + "\n" + storeListingAddress() + "\n"
            + StaticStrings.ShareScreenShotText_ShareRoomCode2 + "\nRoom Code: " + RoomCode);
    }

    public void OnClick_PlayerMatchingPlayBtn()
    {
        SoundManager.instance?.Play_TapClip();
        // The friend may have left after Play appeared; there is nobody to start with then.
        if (_rooms.rooms.CurrentRoom is not { PlayerCount: >= 2 })
        {
            // The page stays open with Play hidden, so the host can go on waiting or go back. A
            // null CurrentRoom ends here as well as a room with one player.
            _engine.Log.Warning("Play pressed with nobody in the room");
            playermatch_play_Button.SetActive(false);
            return;
        }
        Hide();
        // Both calls are needed: the event tells the other copy to begin, and StartPrivateGame
        // begins the game here.
        _rooms.rooms.RaiseEvent((byte)RoomEventCode.BeginPrivateGame, 0);
        _rooms.StartPrivateGame();
    }
}
