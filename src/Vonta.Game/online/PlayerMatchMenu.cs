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
    public PlayerMatchMenu(GameEngine engine, RoomManager rooms, UiNode root)
    {
        _engine = engine;
        _rooms = rooms;
        playermatchMenu = root;
        var card = root.Add(MenuStyle.Card("card")).Centered(1400, 820);
        title = card.Add(MenuStyle.Text("title", T("playermatch_menu_title"), MenuStyle.TitleSize)).Anchor(UiAnchor.Top, 1300, 90, 0, 20);
        playermatch_roomcode_text = card.Add(MenuStyle.Text("playermatch_roomcode_text", "", 50)).Anchor(UiAnchor.Top, 900, 70, 0, 110);
        playermatch_roomcode_text.Color = MenuStyle.Ochre;
        playermatch_ownplayerImage = card.Add(new Image("playermatch_ownplayerImage") { RaycastTarget = false }).Centered(260, 260);
        playermatch_ownplayerImage.AnchoredPosition = new System.Numerics.Vector2(-350, -20);
        playermatch_ownplayername_text = card.Add(MenuStyle.Text("playermatch_ownplayername_text", "")).Centered(420, 70);
        playermatch_ownplayername_text.AnchoredPosition = new System.Numerics.Vector2(-350, 160);
        playermatch_opponentplayerImage = card.Add(new Image("playermatch_opponentplayerImage") { RaycastTarget = false }).Centered(260, 260);
        playermatch_opponentplayerImage.AnchoredPosition = new System.Numerics.Vector2(350, -20);
        playermatch_opponentplayerloader = card.Add(new Panel("playermatch_opponentplayerloader") { BackgroundColor = MenuStyle.Ochre.WithAlpha(90), CornerRadius = 130, RaycastTarget = false }).Centered(260, 260);
        playermatch_opponentplayerloader.AnchoredPosition = new System.Numerics.Vector2(350, -20);
        playermatch_opponentplayername_text = card.Add(MenuStyle.Text("playermatch_opponentplayername_text", "")).Centered(420, 70);
        playermatch_opponentplayername_text.AnchoredPosition = new System.Numerics.Vector2(350, 160);
        playermatch_back_Button = card.Add(MenuStyle.Button("playermatch_back_Button", T("back_title_Text"), MenuStyle.PanelLight, OnClick_PlayerMatchingBackBtn)).Anchor(UiAnchor.BottomLeft, 300, 100, 50, -40);
        playermatch_sharecode_Button = card.Add(MenuStyle.Button("playermatch_sharecode_Button", "Share", MenuStyle.Terracotta, OnClick_PlayerMatchingShareCodeBtn)).Anchor(UiAnchor.Bottom, 300, 100, 0, -40);
        playermatch_play_Button = card.Add(MenuStyle.Button("playermatch_play_Button", T("play_title_Text"), MenuStyle.DeepGreen, OnClick_PlayerMatchingPlayBtn)).Anchor(UiAnchor.BottomRight, 300, 100, -50, -40);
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
    public readonly Button playermatch_sharecode_Button, playermatch_play_Button, playermatch_back_Button;
    public Picture playermatch_defaultPlayerSprite = StockAvatars.At(0);

    public Action? showHomeMenu;
    public Func<string> storeListingAddress = () => "";

    public bool IsShown => playermatchMenu.ActiveInHierarchy;

    private static string T(string key) => LanguageManager.instance?.Localize(key) ?? key;
    private static GameManager GM => GameManager.instance ?? throw new InvalidOperationException("GameManager is not created");

    public void ShowPlayerMatchMenu(string typedCode)
    {
        var gm = GM;
        playermatchMenu.SetActive(true);
        playermatch_play_Button.SetActive(false);
        playermatch_sharecode_Button.SetActive(false);
        playermatch_opponentplayerloader.SetActive(true);
        playermatch_back_Button.SetActive(gm.joinedByID);
        playermatch_roomcode_text.Text = typedCode;
        playermatch_opponentplayerImage.ImageKey = playermatch_defaultPlayerSprite.Key;
        playermatch_opponentplayername_text.Text = "Waiting for player...";
        title.Text = T("playermatch_menu_title");
        playermatchmaking_play_btn_text.Text = T("play_title_Text");
        playermatch_ownplayerImage.ImageKey = gm.avatarMy?.Key;
        playermatch_ownplayername_text.Text = gm.nameMy;
    }

    /// <summary>The created room's code, with the buttons that need a room.</summary>
    public void ShowRoomCode(string code)
    {
        playermatch_roomcode_text.Text = code;
        playermatch_back_Button.SetActive(true);
        playermatch_sharecode_Button.SetActive(true);
    }

    public void ShowOpponentName(string name) => playermatch_opponentplayername_text.Text = name;

    public void ShowOpponentPicture(Picture? picture, bool showPlay)
    {
        playermatch_opponentplayerImage.ImageKey = picture?.Key;
        playermatch_opponentplayerloader.SetActive(false);
        if (showPlay) playermatch_play_Button.SetActive(true);
    }

    public void Hide() => playermatchMenu.SetActive(false);

    public void OnClick_PlayerMatchingBackBtn()
    {
        SoundManager.instance?.Play_TapClip();
        Hide();
        if (GM.roomCreated) _rooms.LeaveRoom();
        showHomeMenu?.Invoke();
    }

    public void OnClick_PlayerMatchingShareCodeBtn()
    {
        SoundManager.instance?.Play_TapClip();
        GM.ShareScreenshotWithText(StaticStrings.ShareScreenShotText_ShareRoomCode1 + "\n" + storeListingAddress() + "\n"
            + StaticStrings.ShareScreenShotText_ShareRoomCode2 + "\nRoom Code: " + playermatch_roomcode_text.Text);
    }

    public void OnClick_PlayerMatchingPlayBtn()
    {
        SoundManager.instance?.Play_TapClip();
        // The friend may have left after Play appeared; there is nobody to start with then.
        if (_rooms.rooms.CurrentRoom is not { PlayerCount: >= 2 })
        {
            _engine.Log.Warning("Play pressed with nobody in the room");
            playermatch_play_Button.SetActive(false);
            return;
        }
        Hide();
        _rooms.rooms.RaiseEvent((byte)RoomEventCode.BeginPrivateGame, 0);
        _rooms.StartPrivateGame();
    }
}
