/*
 * Lets a player create a private room with a chosen stake or join one by its code.
 * ShowPrivateRoomMenu resets the page to the create half, whose stepper moves payout_coins and
 * available_coins together and whose Play hands over to RoomManager and PlayerMatchMenu. The join
 * half checks the length of the code, looks the room up by name and falls back to the room list;
 * both answers end in CheckCodeAndJoin, which shows an alert or joins. GameManager carries the
 * stake and the role to the matching page, so they are set before that page is shown.
 */
using System.Globalization;
using Vonta.Engine;
using Vonta.Engine.Ui;
using Vonta.Game.Audio;
using Vonta.Game.Core;
using Vonta.Game.I18n;
using Vonta.Game.Menus;
using Vonta.Game.Platform;

namespace Vonta.Game.Online;

/// <summary>
/// The private room page: the create half with its stake, and the join half where the friend types
/// the room code. Joining checks, in order: any rooms at all, the variant unlocked, the coins, the code.
/// </summary>
public sealed class PrivateRoomMenu
{
    /// <summary>
    /// Builds both halves on one card and keeps the root hidden until ShowPrivateRoomMenu. The
    /// matching page is passed in because both Play and a join hand control to it.
    /// </summary>
    public PrivateRoomMenu(GameEngine engine, RoomManager rooms, PlayerMatchMenu match, UiNode root)
    {
        _engine = engine;
        _rooms = rooms;
        _match = match;
        privateroomMenu = root;
        var card = root.Add(MenuStyle.Card("card")).Centered(1300, 760);
        privateroom_createroom_title_text = card.Add(MenuStyle.Text("privateroom_createroom_title_text", "", MenuStyle.TitleSize)).Anchor(UiAnchor.Top, 1200, 90, 0, 20);

        privateroom_createroom_Menu = card.Add(new UiNode("privateroom_createroom_Menu")).Stretch(0, 120, 0, 0);
        var create = privateroom_createroom_Menu;
        privateroom_minusbutton_Button = create.Add(MenuStyle.Button("privateroom_minusbutton_Button", "-", MenuStyle.PanelLight, OnClick_PrivateRoom_CreateRoom_MinusBtn)).Anchor(UiAnchor.Top, 120, 120, -260, 60);
        privateroom_createroom_betamount_text = create.Add(MenuStyle.Text("privateroom_createroom_betamount_text", "1", 70)).Anchor(UiAnchor.Top, 300, 120, 0, 60);
        // The stepper says what it steps: the coins each player puts in.
        privateroom_createroom_stake_label = create.Add(MenuStyle.Text("privateroom_createroom_stake_label", "privateroom_stake_Text", 34)).Anchor(UiAnchor.Top, 1000, 50, 0, 6);
        privateroom_createroom_stake_label.Color = MenuStyle.Muted;
        privateroom_plusbutton_Button = create.Add(MenuStyle.Button("privateroom_plusbutton_Button", "+", MenuStyle.PanelLight, OnClick_PrivateRoom_CreateRoom_PlusBtn)).Anchor(UiAnchor.Top, 120, 120, 260, 60);
        privateroom_playbutton_Button = create.Add(MenuStyle.Button("privateroom_playbutton_Button", "play_title_Text", MenuStyle.DeepGreen, OnClick_PrivateRoom_CreateRoom_PlayBtn)).Anchor(UiAnchor.Top, 360, 100, 0, 240);
        private_room_play_btn_text = privateroom_playbutton_Button.Find<Label>("label")!;
        private_room_join_label = create.Add(MenuStyle.Text("private_room_join_label", "")).Anchor(UiAnchor.Top, 1000, 70, 0, 370);
        var toJoin = create.Add(MenuStyle.Button("privateroom_createroom_JoinBtn", "", MenuStyle.Terracotta, OnClick_PrivateRoom_CreateRoom_JoinBtn)).Anchor(UiAnchor.Top, 360, 100, 0, 450);
        private_room_join_btn_text = toJoin.Find<Label>("label")!;

        // Stretched with the same values as the create half, so the two cover the same area.
        // Whoever switches one on must switch the other off.
        privateroom_joinroom_Menu = card.Add(new UiNode("privateroom_joinroom_Menu")).Stretch(0, 120, 0, 0);
        var join = privateroom_joinroom_Menu;
        privateroom_joinroom_title_text = join.Add(MenuStyle.Text("privateroom_joinroom_title_text", "")).Anchor(UiAnchor.Top, 1000, 70, 0, 20);
        private_room_entercode_label = join.Add(MenuStyle.Text("private_room_entercode_label", "")).Anchor(UiAnchor.Top, 1000, 70, 0, 100);
        // The field takes digits up to RoomCodeLength while the player types. Fewer digits are
        // still possible, which is why the Join handler checks the length again.
        privateroom_joinroom_roomcode_inputfield = join.Add(new InputField("privateroom_joinroom_roomcode_inputfield")
        {
            BackgroundColor = MenuStyle.Cream,
            CornerRadius = 16,
            FontSize = 50,
            TextColor = MenuStyle.Hardwood,
            CharacterLimit = RoomCodeLength,
            ContentType = ContentType.Digits,
        }).Anchor(UiAnchor.Top, 600, 100, 0, 190);
        roomCodeNote = new FieldNote(privateroom_joinroom_roomcode_inputfield);
        // What the field drops is said under it, so a ninth digit or a letter never vanishes unexplained.
        privateroom_joinroom_roomcode_inputfield.InputRefused += why =>
            roomCodeNote.Show(why == InputRefusal.TooLong ? "privateroom_code_full_Text" : "privateroom_code_digits_Text", RoomCodeLength);
        // Submitting from the field runs the same handler as the Join button, so both routes make
        // the same checks.
        privateroom_joinroom_roomcode_inputfield.OnSubmit += _ => OnClick_PrivateRoom_JoinRoom_JoinBtn();
        var joinBtn = join.Add(MenuStyle.Button("privateroom_joinroom_JoinBtn", "", MenuStyle.DeepGreen, OnClick_PrivateRoom_JoinRoom_JoinBtn)).Anchor(UiAnchor.Top, 300, 100, 170, 330);
        private_room_join_btn2_text = joinBtn.Find<Label>("label")!;
        var cancelBtn = join.Add(MenuStyle.Button("privateroom_joinroom_CancelBtn", "", MenuStyle.PanelLight, OnClick_PrivateRoom_JoinRoom_CancelBtn)).Anchor(UiAnchor.Top, 300, 100, -170, 330);
        private_room_cancel_btn_text = cancelBtn.Find<Label>("label")!;

        // Added to the card and not to a half, so Back is there while creating and while joining.
        card.Add(MenuStyle.Button("privateRoomBackBtn", "back_title_Text", MenuStyle.PanelLight, OnClick_PrivateRoomBackBtn)).Anchor(UiAnchor.BottomLeft, 260, 90, 40, -30);
        root.SetActive(false);
    }

    private readonly GameEngine _engine;
    private readonly RoomManager _rooms;
    /// <summary>
    /// Receives control once a room is being created or joined; it is hidden again from here if the
    /// join fails.
    /// </summary>
    private readonly PlayerMatchMenu _match;
    public readonly UiNode privateroomMenu, privateroom_createroom_Menu, privateroom_joinroom_Menu;
    public readonly Label privateroom_createroom_stake_label;
    public readonly Label privateroom_createroom_betamount_text, privateroom_createroom_title_text, privateroom_joinroom_title_text;
    public readonly Label private_room_join_label, private_room_join_btn_text, private_room_join_btn2_text, private_room_play_btn_text, private_room_cancel_btn_text, private_room_entercode_label;
    public readonly Button privateroom_minusbutton_Button, privateroom_plusbutton_Button, privateroom_playbutton_Button;
    public readonly InputField privateroom_joinroom_roomcode_inputfield;
    /// <summary>
    /// Written from two places: the field's refused input and the length check on Join. Opening the
    /// page clears it.
    /// </summary>
    public readonly FieldNote roomCodeNote;

    /// <summary>A room code: the variant's digit and seven more.</summary>
    public const int RoomCodeLength = 8;
    /// <summary>
    /// The stake on the stepper. It starts at 1, and the minus button is off below 2, so the
    /// buttons do not take it under 1.
    /// </summary>
    public int payout_coins = 1;
    /// <summary>
    /// The stepper's working figure, read from the wallet when the page opens. The wallet itself is
    /// not changed by the stepper.
    /// </summary>
    public double available_coins;

    /// <summary>
    /// While this is null the alerts are dropped, and the checks that raise them still stop the
    /// join.
    /// </summary>
    public IAlertPresenter? alerts;
    /// <summary>
    /// Both menu callbacks are optional; a null one is skipped.
    /// </summary>
    public Action? showHomeMenu;
    public Action? showVariantMenu;

    public bool IsShown => privateroomMenu.ActiveInHierarchy;

    private static GameManager GM => GameManager.instance ?? throw new InvalidOperationException("GameManager is not created");

    /// <summary>
    /// Must run on each opening, because Close empties the stake label and leaves payout_coins as
    /// it was. This sets the number, its label and the buttons back in step.
    /// </summary>
    public void ShowPrivateRoomMenu()
    {
        _rooms.ClearEntityReceived();
        privateroomMenu.SetActive(true);
        privateroom_joinroom_roomcode_inputfield.Text = "";
        privateroom_createroom_title_text.Show("privateroom_menu_title");
        private_room_join_label.Show("private_room_join_code_Label");
        private_room_join_btn_text.Show("private_room_join_btn_Text");
        private_room_join_btn2_text.Show("private_room_join_btn_Text");
        private_room_play_btn_text.Show("play_title_Text");
        private_room_cancel_btn_text.Show("cancel_title_Text");
        private_room_entercode_label.Show("private_room_entercode_Title");
        privateroom_joinroom_title_text.Show("privateroom_joinroom_title");
        privateroom_joinroom_roomcode_inputfield.ShowPlaceholder("privateroom_joinroom_entercodeplaceholder_title");
        roomCodeNote.Clear();
        privateroom_createroom_Menu.SetActive(true);
        privateroom_joinroom_Menu.SetActive(false);
        payout_coins = 1;
        // Read once per opening, so a balance that changes while the page is open does not move
        // the stepper. CheckCodeAndJoin asks for the balance again when it compares it with a
        // room's stake.
        available_coins = GM.myPlayerData.GetCoins();
        privateroom_createroom_betamount_text.Text = "1";
        privateroom_createroom_stake_label.Show("privateroom_stake_Text");
        // Comes after both numbers are set, since the state of the buttons is worked out from
        // them.
        CheckCoinsForPrivateRoom();
    }

    /// <summary>
    /// Derives the three create buttons from the two coin fields, and has to be called after either
    /// one changes.
    /// </summary>
    public void CheckCoinsForPrivateRoom()
    {
        if (available_coins >= 1)
        {
            // At a stake of 2 the minus button still works and leads to 1; at 1 it is off.
            privateroom_minusbutton_Button.Interactable = payout_coins >= 2;
            privateroom_plusbutton_Button.Interactable = available_coins >= payout_coins + 1;
            privateroom_playbutton_Button.Interactable = true;
        }
        else
        {
            // Without a whole coin to stake, nothing in the stepper or Play can be pressed. The
            // button that leads to the join half is not touched.
            privateroom_minusbutton_Button.Interactable = privateroom_plusbutton_Button.Interactable = privateroom_playbutton_Button.Interactable = false;
        }
    }

    public void OnClick_PrivateRoom_CreateRoom_PlusBtn() => ChangeStake(+1);
    public void OnClick_PrivateRoom_CreateRoom_MinusBtn() => ChangeStake(-1);

    /// <summary>
    /// Moves both fields by the same amount in opposite directions, so their sum stays what it was
    /// on opening: with stake 1 and 5 available, a plus gives 2 and 4. There is no range check
    /// here; the limits come from the buttons that CheckCoinsForPrivateRoom switches off.
    /// </summary>
    private void ChangeStake(int by)
    {
        SoundManager.instance?.Play_TapClip();
        available_coins -= by;
        payout_coins += by;
        privateroom_createroom_betamount_text.Text = payout_coins.ToString(CultureInfo.InvariantCulture);
        CheckCoinsForPrivateRoom();
    }

    /// <summary>
    /// Starts a room as its host. The role and the stake go into GameManager before
    /// ShowPlayerMatchMenu, which reads both to choose its buttons and the stake line.
    /// </summary>
    public void OnClick_PrivateRoom_CreateRoom_PlayBtn()
    {
        SoundManager.instance?.Play_TapClip();
        var gm = GM;
        privateroomMenu.SetActive(false);
        gm.joinedByID = false;
        gm.requiredPlayers = 2;
        gm.payoutCoins = payout_coins;
        _rooms.rooms.SetBackground(false, _rooms.timings.BackgroundTimeoutMs);
        _rooms.CreatePrivateRoom(payout_coins);
        _match.ShowPlayerMatchMenu(privateroom_joinroom_roomcode_inputfield.Text);
    }

    public void OnClick_PrivateRoom_CreateRoom_JoinBtn()
    {
        SoundManager.instance?.Play_TapClip();
        privateroom_createroom_Menu.SetActive(false);
        privateroom_joinroom_Menu.SetActive(true);
        // The code is the only thing to type here: the caret is in the field at once.
        _engine.Input.Focus(privateroom_joinroom_roomcode_inputfield);
    }

    /// <summary>
    /// Swaps the halves back and nothing else, so the typed digits are still there if the player
    /// returns to the join half.
    /// </summary>
    public void OnClick_PrivateRoom_JoinRoom_CancelBtn()
    {
        SoundManager.instance?.Play_TapClip();
        privateroom_createroom_Menu.SetActive(true);
        privateroom_joinroom_Menu.SetActive(false);
    }

    /// <summary>
    /// Checks from cheapest to dearest: the length at the field, then the shape of the code, then a
    /// lookup by name, and the room list last.
    /// </summary>
    public void OnClick_PrivateRoom_JoinRoom_JoinBtn()
    {
        SoundManager.instance?.Play_TapClip();
        // Kept in a local that the callbacks capture, so editing the field while an answer is on
        // its way does not change which room is meant.
        var code = privateroom_joinroom_roomcode_inputfield.Text;
        if (code.Length != RoomCodeLength)
        {
            // A short code cannot name a room: say so at the field instead of asking the room service.
            roomCodeNote.Show(code.Length == 0 ? "privateroom_code_missing_Text" : "privateroom_code_short_Text", RoomCodeLength);
            _engine.Input.Focus(privateroom_joinroom_roomcode_inputfield);
            return;
        }
        // Private rooms are never listed: the code's own room is looked up by its exact name. When it names none,
        // the checks run over the lobby's visible rooms, so a wrong code is answered as before. Text that cannot be
        // a code is not looked up: the server counts lookups that find nothing.
        var mayBeCode = code.All(char.IsAsciiDigit) && code[0] - '0' < GM.variantNames.Length;
        // The first digit must be an index into variantNames. With 3 variants, a code starting
        // with 2 is looked up by name, while one starting with 3 goes straight to the list. The
        // length check above guarantees that there is a first character.
        if (!mayBeCode)
        {
            ListAndCheck(code);
            return;
        }
        _rooms.rooms.FindRoom(code, (found, error) =>
        {
            if (found is { Count: > 0 })
            {
                // A hit by name passes through the same checks as a listed room, so the lock and
                // the coins are still tested.
                CheckCodeAndJoin(code, found);
                return;
            }
            // Null means that the lookup failed and is logged; an empty result means that no room
            // has this name. Both go on to the list.
            if (found is null) _engine.Log.Warning("Room lookup failed: " + error);
            ListAndCheck(code);
        });
    }

    /// <summary>
    /// Fetches the visible rooms and passes them to CheckCodeAndJoin, whose alerts then answer the
    /// player.
    /// </summary>
    private void ListAndCheck(string code) =>
        _rooms.rooms.GetRoomList((list, error) =>
        {
            if (list is null)
            {
                // A failed request is treated as an empty list, so the player gets the "no games"
                // alert instead of no answer.
                _engine.Log.Warning("Room list failed: " + error);
                list = [];
            }
            CheckCodeAndJoin(code, list);
        });

    /// <summary>
    /// Takes either the room found by name or the whole visible list. The order decides which alert
    /// appears: no rooms, then no match for the code, then a locked variant, then too few coins.
    /// </summary>
    private void CheckCodeAndJoin(string code, IReadOnlyList<Online.RoomListEntry> list)
    {
        var gm = GM;
        _engine.Log.Message("Rooms count: " + list.Count.ToString(CultureInfo.InvariantCulture));
        // An empty list and a list without this code get different alerts: the first says there
        // are no games, the second that the code is wrong.
        if (list.Count == 0)
        {
            _engine.Log.Message("no rooms!");
            Simple("join_game_title_Text", "join_no_games_Text");
            return;
        }
        if (code.Length == 0 || !char.IsAsciiDigit(code[0])) return;
        // The character's distance from '0' is the variant number, so a code starting with '2'
        // gives 2. The check above keeps the result between 0 and 9.
        var number = code[0] - '0';
        // The room is looked up by its code first: only a room that exists can be locked to a variant,
        // so a mistyped code never claims that a friend is waiting.
        var rooms = list.Where(r => r.Name == code).ToList();
        if (rooms.Count == 0)
        {
            _engine.Log.Message("no rooms found!");
            CodeIssue();
            return;
        }
        // The result is null when the number is past the variants, the level data is missing or no
        // entry matches. The lock test below does not match null, so the join then continues.
        var entry = number < gm.variantNames.Length
            ? gm.playerLevelDataContainer?.playerLevelData.FirstOrDefault(e => (int)e.e_GameVarient == number)
            : null;
        if (entry is { isLocked: true })
        {
            _engine.Log.Message("Level Locked");
            // The second button's handler is passed by name with this page as its target; nameof
            // keeps the two in step if the method is renamed.
            alerts?.ShowAlert(new Dictionary<string, string>
            {
                ["title"] = "variant_locked_title_Text",
                ["message"] = "variant_locked_friend_Text",
                ["messageargs"] = AlertView.KeyArg(StaticStrings.variantNames[number]),
                ["button1title"] = "close_title_Text",
                ["button2title"] = "buy_title_Text",
                ["button2callback"] = nameof(OnClick_BuyVariant),
            }, this);
            return;
        }
        foreach (var room in rooms)
        {
            // The stake is read from the room's integer property "pc"; an entry without it is
            // passed over.
            if (room.IntProperty("pc") is not { } stake) continue;
            // Set before the matching page opens, because that page shows the joiner's stake from
            // this field.
            gm.payoutCoins = stake;
            // A balance equal to the stake is enough: 10 coins can join a room that costs 10.
            if (gm.myPlayerData.GetCoins() >= stake)
            {
                // The pages change before the server has answered, so the callback below has to
                // undo this if the join fails.
                privateroomMenu.SetActive(false);
                gm.joinedByID = true;
                _match.ShowPlayerMatchMenu(code);
                // The server holds this stake from both players and pays both to the winner, so the
                // joiner's win pays twice the stake as the creator's does.
                gm.e_GameplayType = E_GameplayType.PLAYWITH_FRIEND;
                // The game type is already set when the join begins. PlayerConnectionManager
                // ignores room events and absences unless the type is one of the online ones.
                _rooms.rooms.JoinRoom(code, joinError =>
                {
                    // A null error means success, and the matching page is already showing.
                    if (joinError is null) return;
                    // The room filled or closed meanwhile: say so instead of waiting on an empty page.
                    _engine.Log.Warning("Join room failed: " + joinError);
                    _match.Hide();
                    // Switched on directly and not through ShowPrivateRoomMenu, which would clear
                    // the field: the join half returns with the typed code still in it.
                    privateroomMenu.SetActive(true);
                    // The server checks the balance too (it may have changed since the list was read).
                    if (joinError == "NotEnoughCoins") NotEnoughCoins();
                    else CodeIssue();
                });
            }
            else
            {
                NotEnoughCoins();
            }
        }
    }

    private void NotEnoughCoins() => Simple("coins_title_Text", "join_not_enough_coins_Text");

    private void CodeIssue() => Simple("code_issue_title_Text", "join_wrong_code_Text");

    /// <summary>
    /// Both arguments are translation keys. The alert has a single OK button and no callback, so
    /// closing it leaves the player on this page.
    /// </summary>
    private void Simple(string title, string message) =>
        alerts?.ShowAlert(new Dictionary<string, string> { ["title"] = title, ["message"] = message, ["button1title"] = "ok_title_Text" }, this);

    /// <summary>
    /// Reached from the locked-variant alert by its name. The home menu is opened before the
    /// variant menu, so the variant menu is the last one shown.
    /// </summary>
    public void OnClick_BuyVariant()
    {
        SoundManager.instance?.Play_TapClip();
        Close();
        showHomeMenu?.Invoke();
        showVariantMenu?.Invoke();
    }

    public void OnClick_PrivateRoomBackBtn()
    {
        SoundManager.instance?.Play_TapClip();
        Close();
        showHomeMenu?.Invoke();
    }

    /// <summary>
    /// Hides the page and returns it to the create half with both texts emptied. payout_coins keeps
    /// its value until ShowPrivateRoomMenu sets it to 1 again.
    /// </summary>
    private void Close()
    {
        privateroomMenu.SetActive(false);
        privateroom_createroom_Menu.SetActive(true);
        privateroom_joinroom_Menu.SetActive(false);
        privateroom_createroom_betamount_text.Text = "";
        privateroom_joinroom_roomcode_inputfield.Text = "";
    }
}
