/*
 * Runs the friends screen and the invitations that pass through it. Init opens the page and asks
 * PlayfabManager for the list; answers come back as events that build or update the rows. OnFrame
 * ties those events to the current PlayfabManager, refreshes presence, sends a waiting invitation
 * once its room exists and shows a waiting alert, so it has work to do even while the page is
 * hidden. The hooks into the private room page are null until UseOnline sets them.
 */
using System.Globalization;
using Vonta.Engine;
using Vonta.Engine.Timing;
using Vonta.Engine.Ui;
using Vonta.Game.Account;
using Vonta.Game.Audio;
using Vonta.Game.Core;
using Vonta.Game.I18n;
using Vonta.Game.Menus;
using Vonta.Game.Online;
using Vonta.Game.Platform;

namespace Vonta.Game.Friends;

/// <summary>
/// The friends screen: the backend friends list with each friend's picture, name and presence, an
/// invite per friend, the invitations received (challenges), and adding a friend by player id. It also
/// shows a received invitation as an alert once the player is on the home page or this screen.
/// </summary>
public sealed class BuddyManager
{
    /// <summary>
    /// Two limits, so that a name of 13 characters stays whole, while one of 14 becomes 12 plus the
    /// dots, 15 in all.
    /// </summary>
    public const int ShownNameChars = 12;
    public const int LongNameChars = 13;
    /// <summary>Text keys of the status line.</summary>
    public const string FindingBuddies = "friends_finding_Text";
    public const string FindingChallenges = "challenges_finding_Text";
    public const string NoBuddiesFound = "friends_none_Text";

    public BuddyManager(GameEngine engine, UIManager ui, UiNode root)
    {
        _engine = engine;
        _ui = ui;
        this.root = root;
        var card = root.Add(MenuStyle.Card("card")).Stretch(200, 150, 200, 40);

        // Each tab is a pair of buttons at the same place, of which one is visible at a time. The
        // active one does nothing when tapped; the inactive one switches to its tab.
        friends_active_Button = Tab(card, "friends_active_Button", "home_friends_btn_Text", true, 40, () => { });
        friends_deactive_Button = Tab(card, "friends_deactive_Button", "home_friends_btn_Text", false, 40, OnClick_BuddyListFriends_DeActiveBtn);
        challenges_active_Button = Tab(card, "challenges_active_Button", "challenges_title_Text", true, 400, () => { });
        challenges_deactive_Button = Tab(card, "challenges_deactive_Button", "challenges_title_Text", false, 400, OnClick_BuddyListChallange_DeActiveBtn);
        challenge_indicator = card.Add(new Panel("challenge_indicator") { BackgroundColor = MenuStyle.Terracotta, CornerRadius = 18, Shadow = true, RaycastTarget = false })
            .Anchor(UiAnchor.TopLeft, 36, 36, 716, 16);
        status_text = card.Add(MenuStyle.Text("status_text", "", MenuStyle.BodySize)).Anchor(UiAnchor.Top, 1400, 60, 0, 140);
        status_text.Color = MenuStyle.Muted;

        friendsPanel = card.Add(new UiNode("friendsPanel")).Stretch();
        var friendsScroll = friendsPanel.Add(new ScrollView("friendsScroll")).Stretch(40, 210, 40, 250);
        content = friendsScroll.Content;
        content.LayoutGroup = new VerticalLayoutGroup { Spacing = 12, StretchChildren = true, FitContent = true };
        myIdText = friendsPanel.Add(MenuStyle.Text("myIdText", "", 34, TextAlign.Right)).Anchor(UiAnchor.BottomRight, 1000, 80, -260, -145);
        myIdText.RichText = false;
        copyIdBtn = friendsPanel.Add(MenuStyle.Button("copyIdBtn", "friends_copy_btn_Text", MenuStyle.PanelLight, OnClick_CopyIdBtn)).Anchor(UiAnchor.BottomRight, 200, 80, -40, -145);
        addFriendField = friendsPanel.Add(new InputField("addFriendField")
        {
            BackgroundColor = MenuStyle.Cream,
            CornerRadius = 16,
            FontSize = 40,
            TextColor = MenuStyle.Hardwood,
            CharacterLimit = MaxPlayerIdChars,
        }).Anchor(UiAnchor.BottomRight, 560, 90, -260, -30);
        // Submitting the field does the same as tapping Add, with the same checks.
        addFriendField.OnSubmit += _ => OnClick_AddFriendBtn();
        addFriendNote = new FieldNote(addFriendField, 40, 28);
        addFriendBtn = friendsPanel.Add(MenuStyle.Button("addFriendBtn", "friends_add_btn_Text", MenuStyle.DeepGreen, OnClick_AddFriendBtn)).Anchor(UiAnchor.BottomRight, 200, 90, -40, -30);

        challengesPanel = card.Add(new UiNode("challengesPanel")).Stretch();
        var challengesScroll = challengesPanel.Add(new ScrollView("challengesScroll")).Stretch(40, 210, 40, 150);
        challengesContent = challengesScroll.Content;
        challengesContent.LayoutGroup = new VerticalLayoutGroup { Spacing = 12, StretchChildren = true, FitContent = true };

        backBtn = card.Add(MenuStyle.Button("buddyListBackBtn", "back_title_Text", MenuStyle.PanelLight, OnClick_BuddyListBackBtn)).Anchor(UiAnchor.BottomLeft, 260, 90, 40, -30);
        root.SetActive(false);
        // Listens from construction on, not only while the page is open. OnFrame takes a root
        // without a parent as torn down, so the root must be attached before the first frame.
        engine.Updated += OnFrame;
    }

    public const int MaxPlayerIdChars = 64;

    private readonly GameEngine _engine;
    private readonly UIManager _ui;
    public readonly UiNode root;
    public readonly Button friends_active_Button, friends_deactive_Button, challenges_active_Button, challenges_deactive_Button;
    public readonly Panel challenge_indicator;
    public readonly Label status_text;
    public readonly UiNode friendsPanel, challengesPanel;
    /// <summary>Holds the friend rows.</summary>
    public readonly UiNode content;
    public readonly UiNode challengesContent;
    public readonly Label myIdText;
    public readonly Button copyIdBtn, addFriendBtn, backBtn;
    public readonly InputField addFriendField;
    public readonly FieldNote addFriendNote;
    /// <summary>
    /// ClearOldFriends replaces this list instead of emptying it, so read the field anew rather
    /// than keeping a reference.
    /// </summary>
    public List<BuddyListItem> friendsObjects = new();
    public readonly List<ChallengeListItem> challengeObjects = new();

    /// <summary>
    /// Non-empty while an invitation from the main menu waits for its room; SendPendingInvitation
    /// empties it when the invitation is sent or given up.
    /// </summary>
    public string invitedFriendId = "";
    public bool isFriendsMenuOpenFromMainMenu;

    /// <summary>Opens the private room page for an invitation made from the main menu (online play sets it).</summary>
    public Action? showPrivateRoomMenu;
    /// <summary>Joins a private room by its code through the private room page's own checks (online play sets it).</summary>
    public Action<string>? joinPrivateRoom;

    public bool IsShown => root.ActiveInHierarchy;
    public bool IsChallengesTabActive => challenges_active_Button.ActiveSelf;

    private PlayfabManager? _playfab;
    /// <summary>
    /// Holds a single invitation: a newer one replaces one whose alert has not been shown yet.
    /// </summary>
    private FriendInvitation? _pendingAlert;
    /// <summary>The room code before an invitation from the main menu; a new code means the room to invite to exists.</summary>
    private string _roomCodeBefore = "";
    /// <summary>
    /// Gives each friend or challenge row a new node name; it is shared by both lists and not reset
    /// when they are rebuilt.
    /// </summary>
    private int _rowsMade;
    /// <summary>
    /// True once a list has arrived since the last Init, which lets the friends tab tell "no
    /// friends" from "still searching".
    /// </summary>
    private bool _listed;

    /// <summary>Empty while the list has rows, else the keyed "none" text.</summary>
    private void ShowListStatus(bool hasRows, string noneKey)
    {
        if (hasRows) status_text.Text = "";
        else status_text.Show(noneKey);
    }
    /// <summary>
    /// Throws when there is no game manager. OnFrame reads GameManager.instance itself instead, so
    /// a frame without one just ends early.
    /// </summary>
    private static GameManager GM => GameManager.instance ?? throw new InvalidOperationException("GameManager is not created");
    private static PlayfabManager? Playfab => PlayfabManager.instance;

    /// <summary>Opens the screen with the friends tab; from the main menu an invite leads to the private room page.</summary>
    public void Init(bool openedFromMainMenu = true)
    {
        isFriendsMenuOpenFromMainMenu = openedFromMainMenu;
        _listed = false;
        // Must come before the list is requested, because OnBuddiesListed drops an answer that
        // arrives while the screen is hidden.
        root.SetActive(true);
        ShowFriendsTab();
        challenge_indicator.SetActive(false);
        status_text.Show(FindingBuddies);
        _ui.commonMenuTitle.Show("friends_menu_title");
        Relabel();
        var gm = GM;
        var online = !gm.isOfflineMode && Playfab is not null;
        addFriendField.Interactable = addFriendBtn.Interactable = copyIdBtn.Interactable = online;
        if (online) myIdText.Show("friends_your_id_Text", Playfab!.PlayFabId);
        else myIdText.Text = "";
        // The friends tab is already active here, so this fills the challenge rows without
        // touching the "finding" status.
        FillChallenges();
        if (online) Playfab!.EnsureDisplayName();
        if (!gm.isOfflineMode) Playfab?.GetBuddies(true);
    }

    public void OnClick_BuddyListFriends_DeActiveBtn()
    {
        SoundManager.instance?.Play_TapClip();
        status_text.Show(FindingBuddies);
        ShowFriendsTab();
        // The list is already here: say what it showed rather than searching again.
        if (_listed) ShowListStatus(friendsObjects.Count > 0, NoBuddiesFound);
    }

    public void OnClick_BuddyListChallange_DeActiveBtn()
    {
        SoundManager.instance?.Play_TapClip();
        status_text.Show(FindingChallenges);
        friends_active_Button.SetActive(false);
        friends_deactive_Button.SetActive(true);
        challenges_active_Button.SetActive(true);
        challenges_deactive_Button.SetActive(false);
        friendsPanel.SetActive(false);
        challengesPanel.SetActive(true);
        challenge_indicator.SetActive(false);
        // Runs after the tab switch because it writes the status line only while the challenges
        // tab is active. Here it replaces the "finding" text at once.
        FillChallenges();
    }

    public void OnClick_BuddyListBackBtn()
    {
        SoundManager.instance?.Play_TapClip();
        _ui.ShowHomeMenu();
        root.SetActive(false);
    }

    public void OnNoBuddiesFound() => status_text.Show(NoBuddiesFound);

    public void OnBuddiesFound() => status_text.Text = "";

    /// <summary>A new row list: one row per friend, hidden while its name is empty.</summary>
    public void AddBuddies(IReadOnlyList<string> ids, IReadOnlyList<string> names)
    {
        ClearOldFriends();
        for (var i = 0; i < ids.Count; i++)
        {
            var row = new BuddyListItem(content, "buddy" + (_rowsMade++).ToString(CultureInfo.InvariantCulture), "friends_invite_btn_Text")
            {
                id = ids[i],
                invited = ChallengeFriend,
            };
            // The name list may be shorter than the id list; a missing name counts as empty and
            // its row stays hidden until updateName brings one.
            var name = i < names.Count ? names[i] : "";
            row.player_name.ShowData(ShownName(name));
            // The answer writes to this row's own image, so one that comes after the list was
            // rebuilt cannot put the picture on another friend.
            getFriendImageUrl(row.id, row.player_profile_image);
            friendsObjects.Add(row);
            row.root.SetActive(name.Length > 0);
        }
        // New rows have no presence caption yet; this fills it now instead of at the next frame.
        RefreshPresence();
    }

    /// <summary>A name that arrived after its row was made.</summary>
    public void updateName(int i, string text, string id)
    {
        _engine.Log.Message(i.ToString(CultureInfo.InvariantCulture) + " -- " + friendsObjects.Count.ToString(CultureInfo.InvariantCulture));
        // Both index and id must match. The list may have been rebuilt since the name was
        // requested, so a late name for index 2 is dropped if row 2 now belongs to someone else.
        if (i < 0 || i >= friendsObjects.Count || friendsObjects[i].id != id) return;
        var row = friendsObjects[i];
        row.root.SetActive(text.Length > 0);
        row.player_name.ShowData(ShownName(text));
    }

    /// <summary>Names longer than 13 characters show their first 12 and "...".</summary>
    public static string ShownName(string name) => name.Length > LongNameChars ? name[..ShownNameChars] + "..." : name;

    /// <summary>The row's invite: from the main menu it leads to the private room page, else it sends at once.</summary>
    public void ChallengeFriend(string id)
    {
        _engine.Log.Message("Challenge friend: " + id);
        var gm = GM;
        if (isFriendsMenuOpenFromMainMenu)
        {
            invitedFriendId = id;
            // Taken before the room page opens, so that a code left from an earlier room is not
            // mistaken for the new one.
            _roomCodeBefore = gm.privateRoomID;
            if (showPrivateRoomMenu is null) _engine.Log.Warning("No private room page in this game");
            showPrivateRoomMenu?.Invoke();
        }
        else
        {
            // Opened from elsewhere than the main menu, the screen waits for no room: the stake
            // and room code are sent as they stand now.
            Playfab?.ChallengeFriend(id, StakeAndCode(gm));
        }
        // Hiding does not cancel a waiting invitation, since OnFrame goes on running.
        HideFriends();
    }

    public void HideFriends()
    {
        // The rows go as well, whereas the Back button only hides the page and leaves them in
        // place until the next list arrives.
        ClearOldFriends();
        root.SetActive(false);
    }

    public void ClearOldFriends()
    {
        foreach (var row in friendsObjects) row.root.Detach();
        friendsObjects = new List<BuddyListItem>();
    }

    /// <summary>Fills a row's picture from the friend's record; a failed read leaves the default picture.</summary>
    public void getFriendImageUrl(string id, Image image)
    {
        // Set before anything can fail, so every early return below leaves the default picture in
        // place.
        image.ImageKey = StockAvatars.At(0).Key;
        if (Playfab?.accounts is not { } accounts) return;
        accounts.GetUserData(id, [MyPlayerData.AvatarIndexKey, MyPlayerData.PlayerAvatarUrlKey], (data, error) =>
        {
            if (data is null)
            {
                _engine.Log.Message("Data updated error " + error?.ErrorMessage);
                return;
            }
            var avatar = data.TryGetValue(MyPlayerData.AvatarIndexKey, out var a) ? a.Value : "";
            // "fb" downloads the picture from the stored address, "gallery" keeps the default, and
            // any other value is looked up as a stock avatar, including the empty text used when
            // the record has no avatar entry.
            switch (avatar)
            {
                case "fb":
                    if (data.TryGetValue(MyPlayerData.PlayerAvatarUrlKey, out var url) && url.Value.Length > 0) LoadImage(url.Value, image, id);
                    break;
                case "gallery":
                    image.ImageKey = StockAvatars.At(0).Key;
                    break;
                default:
                    image.ImageKey = StockAvatars.Get(avatar).Key;
                    break;
            }
        });
    }

    /// <summary>
    /// Names the picture after the image's parent node instead of a friend's id: a row node called
    /// "buddy3" gives "friend_buddy3".
    /// </summary>
    public void LoadImage(string url, Image image) => LoadImage(url, image, image.Parent?.Name ?? "friend");

    private void LoadImage(string url, Image image, string id)
    {
        if (Playfab?.social is not { } social) return;
        social.DownloadPicture(url, (bytes, error) =>
        {
            if (bytes is null)
            {
                _engine.Log.Message("Failed to download a friend's picture: " + error);
                return;
            }
            var picture = new Picture("friend_" + id, bytes);
            image.ImageKey = picture.Key;
        });
    }

    public void OnClick_CopyIdBtn()
    {
        SoundManager.instance?.Play_TapClip();
        // Without a signed-in player id the clipboard and the status line stay as they were.
        if (Playfab is not { PlayFabId.Length: > 0 } pf) return;
        _engine.Input.Clipboard.SetText(pf.PlayFabId);
        status_text.Show("friends_copied_Text");
    }

    /// <summary>Adds the friend whose player id was typed, then reads the list again.</summary>
    public void OnClick_AddFriendBtn()
    {
        SoundManager.instance?.Play_TapClip();
        var typed = addFriendField.Text.Trim();
        if (Playfab is not { } pf || GM.isOfflineMode) return;
        if (typed.Length == 0)
        {
            addFriendNote.Show("friends_add_hint_Text");
            _engine.Input.Focus(addFriendField);
            return;
        }
        // Case is ignored because the id is sent in upper case: a player typing their own id in
        // lower case would otherwise pass this check.
        if (string.Equals(typed, pf.PlayFabId, StringComparison.OrdinalIgnoreCase))
        {
            addFriendNote.Show("friends_add_self_Text");
            _engine.Input.Focus(addFriendField);
            return;
        }
        // Off while the request runs. The callback turns it on again before looking at the error,
        // so a failed attempt can be repeated.
        addFriendBtn.Interactable = false;
        pf.AddFriend(typed.ToUpperInvariant(), (added, error) =>
        {
            addFriendBtn.Interactable = true;
            if (error is not null)
            {
                _engine.Log.Message("Add friend failed: " + error.ErrorMessage);
                // An unknown id is reported at the field, where it can be corrected; other
                // failures go to the status line.
                if (error.Error == "PlayerNotFound") addFriendNote.Show("friends_notfound_Text");
                else status_text.Show("friends_add_failed_Text");
                return;
            }
            // Cleared only on success; after an error the typed id stays for editing.
            addFriendField.Text = "";
            // No error but added being false means the player was already a friend.
            status_text.Show(added ? "friends_added_Text" : "friends_already_Text");
            pf.GetBuddies(isFriendsMenuOpenFromMainMenu);
        });
    }

    /// <summary>Leaves this screen (when open) and joins the invitation's room by its code.</summary>
    public void JoinInvitation(FriendInvitation invitation)
    {
        _engine.Log.Message("Join invitation of " + invitation.SenderId + " to " + invitation.RoomCode);
        // Taken off the received list before the join is tried, so the challenges tab no longer
        // offers it, even if the join then fails.
        Playfab?.receivedInvitations.Remove(invitation);
        if (IsShown) HideFriends();
        if (joinPrivateRoom is null)
        {
            _engine.Log.Warning("No private room page in this game");
            return;
        }
        joinPrivateRoom(invitation.RoomCode);
    }

    /// <summary>Connects the screen to online play: the private room page and the join by code.</summary>
    public void UseOnline(OnlinePlay play)
    {
        showPrivateRoomMenu = play.OnClick_HomePrivateRoomBtn;
        // The join has to wait for the room page over several frames, so it runs as a routine.
        joinPrivateRoom = code => _engine.StartRoutine(JoinByCode(play, code), "JoinInvitation");
    }

    /// <summary>The home page's private room entry (connection wait included), then its join half with the code.</summary>
    private static IEnumerable<Wait?> JoinByCode(OnlinePlay play, string code)
    {
        var ui = play.Game.Ui;
        play.OnClick_HomePrivateRoomBtn();
        // Offline it leads to the login screen instead; going home again also ends the wait.
        yield return Wait.Until(() => play.PrivateRoom.IsShown || ui.authMenu.ActiveSelf || ui.homeMenu.ActiveSelf);
        // The wait also ends on the login screen or back at home; in both cases the join is
        // dropped.
        if (!play.PrivateRoom.IsShown) yield break;
        var page = play.PrivateRoom;
        // Switches to the join half, then fills in the code and presses Join as a player would, so
        // the page applies its own checks.
        page.OnClick_PrivateRoom_CreateRoom_JoinBtn();
        page.privateroom_joinroom_roomcode_inputfield.Text = code;
        page.OnClick_PrivateRoom_JoinRoom_JoinBtn();
    }

    private void OnFrame(float _)
    {
        // The screens were taken down (the game ended): stop listening.
        if (root.Parent is null)
        {
            // Both subscriptions have to go: the engine's frame event and, through Bind(null), the
            // PlayfabManager events, or they would go on calling a screen that is gone.
            _engine.Updated -= OnFrame;
            Bind(null);
            return;
        }
        // The instance can appear, change or vanish, so it is compared by reference each frame and
        // the handlers are moved only on a change.
        if (!ReferenceEquals(Playfab, _playfab)) Bind(Playfab);
        if (GameManager.instance is not { } gm) return;
        if (IsShown) RefreshPresence();
        // Not tied to IsShown, because ChallengeFriend hides this screen before the room is made.
        SendPendingInvitation(gm);
        if (_pendingAlert is { } invitation && CanShowAlert(gm))
        {
            // Cleared before showing, so one invitation gives one alert. Until CanShowAlert allows
            // it, the invitation stays held.
            _pendingAlert = null;
            ShowInvitationAlert(invitation);
        }
    }

    private void Bind(PlayfabManager? pf)
    {
        // The old manager is released first, so it can no longer change the rows once another one
        // is bound.
        if (_playfab is { } old)
        {
            old.BuddiesListed -= OnBuddiesListed;
            old.BuddyNameRead -= updateName;
            old.InvitationReceived -= OnInvitationReceived;
        }
        _playfab = pf;
        if (pf is null) return;
        pf.BuddiesListed += OnBuddiesListed;
        pf.BuddyNameRead += updateName;
        pf.InvitationReceived += OnInvitationReceived;
    }

    private void OnBuddiesListed(IReadOnlyList<string> ids)
    {
        // An answer that arrives after the page was closed is ignored; Init asks again at the next
        // opening.
        if (!IsShown) return;
        _listed = true;
        if (ids.Count == 0)
        {
            ClearOldFriends();
            // Both tabs share the status line, so the friends result stays off it while challenges
            // are shown; _listed lets the friends tab catch up later.
            if (!IsChallengesTabActive) OnNoBuddiesFound();
            return;
        }
        // The ids come without names, so all rows start hidden and appear one by one as
        // BuddyNameRead reaches updateName.
        AddBuddies(ids, Enumerable.Repeat("", ids.Count).ToArray());
        if (!IsChallengesTabActive) OnBuddiesFound();
    }

    private void OnInvitationReceived(FriendInvitation invitation)
    {
        _pendingAlert = invitation;
        // With the challenges tab open the new row itself is the notice; otherwise the dot on the
        // tab marks it.
        if (IsShown && IsChallengesTabActive) FillChallenges();
        else challenge_indicator.SetActive(true);
    }

    /// <summary>The invitation from the main menu goes out once the private room it names exists.</summary>
    private void SendPendingInvitation(GameManager gm)
    {
        if (invitedFriendId.Length == 0) return;
        // The player must own a created room for a friend game, with a code of full length that
        // differs from the remembered one. Dropping the last test could send the friend the code
        // of an earlier room.
        if (gm.roomCreated && gm.roomOwner && gm.e_GameplayType == E_GameplayType.PLAYWITH_FRIEND
            && gm.privateRoomID.Length == FriendInvitation.RoomCodeLength && gm.privateRoomID != _roomCodeBefore)
        {
            // Sent and then cleared, because this method runs every frame and would otherwise send
            // the invitation again.
            Playfab?.ChallengeFriend(invitedFriendId, StakeAndCode(gm));
            invitedFriendId = "";
        }
        else if (_ui.homeMenu.ActiveSelf && !gm.roomCreated)
        {
            // The player went back without making a room.
            invitedFriendId = "";
        }
    }

    /// <summary>
    /// Stake first, then the code, parted by a semicolon: 200 coins give "200;" followed by the
    /// room code.
    /// </summary>
    private static string StakeAndCode(GameManager gm) => gm.payoutCoins.ToString(CultureInfo.InvariantCulture) + ";" + gm.privateRoomID;

    /// <summary>Only where Join can lead somewhere: on the home page or this screen, outside any room or game.</summary>
    private bool CanShowAlert(GameManager gm) =>
        !gm.gameRunning && !gm.roomCreated && !gm.roomJoined && !gm.isOfflineMode
        && UIAlertView.instance is { } alerts && !alerts.IsAlertViewActive() && !_ui.loadingMenu.IsShown
        && (_ui.homeMenu.ActiveInHierarchy || IsShown);

    private void ShowInvitationAlert(FriendInvitation invitation)
    {
        // Titles and message are text keys; the sender's name and the stake fill the message in
        // that order. Join is given as a method name on the InvitationPrompt passed along, and
        // nameof keeps that name right if the method is renamed.
        UIAlertView.instance?.ShowAlert(new Dictionary<string, string>
        {
            ["title"] = "invitation_title_Text",
            ["message"] = "invitation_message_Text",
            ["messageargs"] = invitation.ShownName + AlertView.ArgsSeparator + invitation.Stake.ToString(CultureInfo.InvariantCulture),
            ["button1title"] = "invitation_later_Text",
            ["button2title"] = "private_room_join_btn_Text",
            ["button2callback"] = nameof(InvitationPrompt.OnClick_Join),
        }, new InvitationPrompt(this, invitation));
    }

    private void FillChallenges()
    {
        foreach (var row in challengeObjects) row.root.Detach();
        // The rows are rebuilt from the received list each time, so one removed by JoinInvitation
        // is gone at the next fill.
        challengeObjects.Clear();
        var invitations = Playfab?.receivedInvitations ?? [];
        foreach (var invitation in invitations)
        {
            challengeObjects.Add(new ChallengeListItem(challengesContent, "challenge" + (_rowsMade++).ToString(CultureInfo.InvariantCulture), invitation, "private_room_join_btn_Text")
            {
                joined = JoinInvitation,
            });
        }
        if (IsChallengesTabActive) ShowListStatus(invitations.Count > 0, "challenges_none_Text");
    }

    /// <summary>Each row's dot from the statuses the chat reported (2 and above: online).</summary>
    private void RefreshPresence()
    {
        var statuses = GameManager.instance?.friendsStatuses;
        foreach (var row in friendsObjects)
        {
            // An entry holds the friend's id and then the status as text; shorter entries are
            // skipped, and a friend without an entry counts as offline.
            var entry = statuses?.FirstOrDefault(e => e.Length > 1 && e[0] == row.id);
            // NumberStyles.None accepts digits only, so an empty, signed or padded status fails to
            // parse and counts as offline.
            var online = entry is not null && int.TryParse(entry[1], NumberStyles.None, CultureInfo.InvariantCulture, out var s) && s >= PlayfabManager.OnlineStatus;
            // This runs every frame while the page is shown, so a row is redrawn only on a change.
            // The empty-caption test covers new rows, which start as not online and would
            // otherwise stay blank for offline friends.
            if (online != row.IsOnline || row.presenceText.Text.Length == 0)
                row.ShowPresence(online, online ? "friends_online_Text" : "friends_offline_Text");
        }
    }

    private void ShowFriendsTab()
    {
        friends_active_Button.SetActive(true);
        friends_deactive_Button.SetActive(false);
        challenges_active_Button.SetActive(false);
        challenges_deactive_Button.SetActive(true);
        friendsPanel.SetActive(true);
        challengesPanel.SetActive(false);
    }

    /// <summary>
    /// Called at each Init, so the captions are set from their text keys again whenever the screen
    /// opens.
    /// </summary>
    private void Relabel()
    {
        foreach (var (b, key) in new[]
        {
            (friends_active_Button, "home_friends_btn_Text"), (friends_deactive_Button, "home_friends_btn_Text"),
            (challenges_active_Button, "challenges_title_Text"), (challenges_deactive_Button, "challenges_title_Text"),
            (copyIdBtn, "friends_copy_btn_Text"), (addFriendBtn, "friends_add_btn_Text"), (backBtn, "back_title_Text"),
        })
            MenuStyle.SetCaption(b, key);
        addFriendField.ShowPlaceholder("friends_add_placeholder_Text");
    }

    private static Button Tab(UiNode card, string name, string key, bool active, float x, Action onClick)
    {
        var tab = card.Add(MenuStyle.Button(name, key, active ? MenuStyle.Ochre : MenuStyle.PanelLight, onClick)).Anchor(UiAnchor.TopLeft, 340, 90, x, 30);
        // Relies on MenuStyle.Button naming its caption node "label"; if that name changes,
        // building the active tabs throws.
        if (active) tab.Find<Label>("label")!.Color = MenuStyle.Hardwood;
        return tab;
    }
}
