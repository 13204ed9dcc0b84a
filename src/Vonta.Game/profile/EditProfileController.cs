/*
 * Runs the profile screen, where a player sets name, avatar and country and sees career figures.
 * The constructor builds the node tree, and activating the root triggers OnShown, which fills the
 * fields, builds the avatar grid the first time and starts Highlight to mark the recorded avatar.
 * ConfigureProfile then separates editing from a new player's first selection. Clicks change the
 * pending choice held in avatarIndex and avatarIndexType, which must agree because the large
 * picture and the save path follow them. OnClick_Save writes that choice to the running game when
 * offline; otherwise it sends it to the account and UpdateUserDataResponse finishes the job.
 */
using System.Globalization;
using System.Numerics;
using Vonta.Engine;
using Vonta.Engine.Scene;
using Vonta.Engine.Tweens;
using Vonta.Engine.Ui;
using Vonta.Game.Account;
using Vonta.Game.Audio;
using Vonta.Game.Core;
using Vonta.Game.I18n;
using Vonta.Game.Menus;
using Vonta.Game.Platform;

namespace Vonta.Game.Profile;

/// <summary>
/// Tells which source the pending avatar comes from. It runs in step with the avatarIndex text:
/// "fb" goes with FB, "gallery" with GALLERY, and a stock number such as "3" with AVATAR.
/// </summary>
public enum AvatarIndexType
{
    GALLERY = 0,
    AVATAR = 1,
    FB = 2,
}

/// <summary>
/// The profile screen: name, avatar (stock, the sign-in picture, or a gallery picture), country and the
/// career figures. Right after a new guest's first login it is the avatar selection, without Back.
/// </summary>
public sealed class EditProfileController
{
    /// <summary>
    /// The limit is inclusive: a file of exactly 8,388,608 bytes passes and one byte more is
    /// refused.
    /// </summary>
    public const int MaxPictureBytes = 8 * 1024 * 1024;

    /// <summary>
    /// Only builds and wires nodes. Player data is not read here but in OnShown, so the screen can
    /// be created before GameManager exists.
    /// </summary>
    public EditProfileController(GameEngine engine, UIManager ui, UiNode root)
    {
        _engine = engine;
        _ui = ui;
        this.root = root;
        var card = root.Add(MenuStyle.Card("card")).Stretch(160, 150, 160, 40);

        profileImageContainer = card.Add(new Panel("profileImageFrame") { BackgroundColor = MenuStyle.Ochre, CornerRadius = 110, RaycastTarget = false })
            .Anchor(UiAnchor.TopLeft, 220, 220, 50, 40);
        playerAvatarEditProfile = profileImageContainer.Add(new Image("profilePicture") { RaycastTarget = false }).Stretch(10, 10, 10, 10);

        card.Add(MenuStyle.Text("nameCaption", "editprofile_name_placeholder_Text", 36, TextAlign.Left)).Anchor(UiAnchor.TopLeft, 560, 50, 310, 40).Color = MenuStyle.Ochre;
        changeName = card.Add(new InputField("profileNameField")
        {
            BackgroundColor = MenuStyle.Cream,
            CornerRadius = 16,
            FontSize = 44,
            TextColor = MenuStyle.Hardwood,
            CharacterLimit = 20,
        }.ShowPlaceholder("editprofile_name_placeholder_Text")).Anchor(UiAnchor.TopLeft, 560, 96, 310, 94);

        card.Add(MenuStyle.Text("countryCaption", "editprofile_country_Text", 36, TextAlign.Left)).Anchor(UiAnchor.TopLeft, 560, 50, 310, 200).Color = MenuStyle.Ochre;
        var countryHolder = card.Add(new UiNode("country")).Anchor(UiAnchor.TopLeft, 560, 90, 310, 252);

        // The container has to exist before the ScoreRow calls, which add their labels to it.
        // Three rows at a step of 100 fill its height of 300.
        profileScoreContainer = card.Add(new UiNode("scores")).Anchor(UiAnchor.TopRight, 560, 300, -50, 40);
        score_title_Text = ScoreRow(0, "score", out score_value_Text);
        wongames_title_Text = ScoreRow(1, "wonGames", out wongames_value_Text);
        lostgames_title_Text = ScoreRow(2, "lostGames", out lostgames_value_Text);
        // Lies over the same area as the figures; ConfigureProfile shows one and hides the other
        // when the data arrives.
        profileScoreloadingindicator = card.Add(MenuStyle.Text("scoreLoading", "…", 60)).Anchor(UiAnchor.TopRight, 560, 100, -50, 120);

        select_profile_title_text = card.Add(MenuStyle.Text("select_profile_picture_title_Text", "select_profile_picture_title_Text", 40, TextAlign.Left))
            .Anchor(UiAnchor.TopLeft, 1000, 60, 50, 370);
        gridView = card.Add(new ScrollView("avatarGrid") { Vertical = true }).Stretch(50, 440, 80, 150);
        gridView.Content.LayoutGroup = new GridLayoutGroup { CellSize = new Vector2(170, 170), Spacing = new Vector2(20, 20), FitContent = true };
        scrollbar = card.Add(new Scrollbar("avatarScrollbar") { BackgroundColor = MenuStyle.Hardwood, HandleColor = MenuStyle.Muted });
        scrollbar.AnchorMin = new Vector2(1, 0);
        scrollbar.AnchorMax = new Vector2(1, 1);
        scrollbar.Pivot = new Vector2(1, 0.5f);
        // The anchors span the card's full height, so the grid's margins are taken off here: 440
        // above and 150 below make 590.
        scrollbar.SizeDelta = new Vector2(20, -590);
        // The unequal margins move the middle down by (440 - 150) / 2 = 145, which lines the bar
        // up with the grid. Change this and the size above together with the grid's margins.
        scrollbar.AnchoredPosition = new Vector2(-40, 145);
        gridView.VerticalScrollbar = scrollbar;

        // A gallery picture comes from a file: dropped onto the window by the host, or typed here.
        galleryRow = card.Add(new UiNode("galleryRow")).Anchor(UiAnchor.Bottom, 1300, 90, 0, -160);
        galleryPathField = galleryRow.Add(new InputField("galleryPathField")
        {
            BackgroundColor = MenuStyle.Cream,
            CornerRadius = 14,
            FontSize = 34,
            TextColor = MenuStyle.Hardwood,
            CharacterLimit = 1024,
        }.ShowPlaceholder("editprofile_picture_path_Text")).Anchor(UiAnchor.Left, 1000, 84, 0, 0);
        galleryPathField.OnSubmit += _ => OnClick_LoadGalleryFile();
        galleryRow.Add(MenuStyle.Button("galleryLoadBtn", "editprofile_load_btn_Text", MenuStyle.DeepGreen, OnClick_LoadGalleryFile)).Anchor(UiAnchor.Right, 270, 84, 0, 0);
        galleryRow.SetActive(false);

        backButton = card.Add(MenuStyle.Button("profileBackBtn", "back_title_Text", MenuStyle.PanelLight, OnClick_BackButton)).Anchor(UiAnchor.BottomLeft, 300, 100, 50, -30);
        linkFacebookBtn = card.Add(MenuStyle.Button("profileLinkBtn", "editprofile_link_btn_Text", MenuStyle.Ochre, OnClick_LinkFacebookAccount)).Anchor(UiAnchor.Bottom, 420, 100, 0, -30);
        saveBtn = card.Add(MenuStyle.Button("profileSaveBtn", "editprofile_save_btn_Text", MenuStyle.DeepGreen, OnClick_Save)).Anchor(UiAnchor.BottomRight, 340, 100, -50, -30);

        countrySelector = new CountrySelector(engine, countryHolder);
        countrySelector.root.Stretch();
        // The open list lies over the avatar grid, so the picker is drawn last.
        countryHolder.SetAsLastSibling();
        // Subscribed last, so an activation finds all the nodes that OnShown touches.
        root.OnActivated += OnShown;
    }

    private readonly GameEngine _engine;
    private readonly UIManager _ui;
    public readonly UiNode root;
    public readonly InputField changeName;
    public readonly Image playerAvatarEditProfile;
    public readonly Panel profileImageContainer;
    public readonly ScrollView gridView;
    public readonly Scrollbar scrollbar;
    /// <summary>
    /// Holds the mark panels laid over the grid slots, not the slots themselves. ResetAvatarButtons
    /// walks it to clear the selection.
    /// </summary>
    public readonly List<UiNode> buttons = new();
    /// <summary>
    /// Whether backButton is active also serves as the mode flag: UpdateUserDataResponse reads it
    /// to choose the next menu.
    /// </summary>
    public readonly Button backButton, linkFacebookBtn, saveBtn;
    public readonly UiNode profileScoreContainer;
    public readonly Label profileScoreloadingindicator;
    public readonly Label score_title_Text, wongames_title_Text, lostgames_title_Text;
    public readonly Label score_value_Text, wongames_value_Text, lostgames_value_Text;
    public readonly Label select_profile_title_text;
    public readonly CountrySelector countrySelector;
    public readonly UiNode galleryRow;
    public readonly InputField galleryPathField;

    /// <summary>
    /// The pending choice in the form the account record uses: "fb", "gallery" or a stock avatar's
    /// number in invariant digits.
    /// </summary>
    public string avatarIndex = "0";
    public AvatarIndexType avatarIndexType = AvatarIndexType.AVATAR;
    /// <summary>
    /// Turns true once Highlight has run through for the first time and is not cleared again in
    /// this class.
    /// </summary>
    public bool initializationDone;
    /// <summary>
    /// BuildGrid appends to the grid and the mark lists, so a second run would double the slots.
    /// This flag keeps it to the first show.
    /// </summary>
    private bool _gridBuilt;
    /// <summary>
    /// Stays null when there was no sign-in picture while the grid was built; Highlight then falls
    /// back to a stock avatar.
    /// </summary>
    private UiNode? _fbMark;
    private UiNode? _galleryMark;
    private Image? _galleryImage;
    /// <summary>
    /// Position equals stock avatar number, so the sign-in and gallery marks must stay out of this
    /// list.
    /// </summary>
    private readonly List<UiNode> _stockMarks = new();

    /// <summary>The gallery picture picked in this run when there is no account storage for it (offline).</summary>
    public Picture? galleryPicture;

    /// <summary>A picture with bytes went on screen (a gallery pick); the host registers it to draw it.</summary>
    public event Action<Picture>? PictureShown;

    /// <summary>The host's reader for a typed path (it can decode and check the picture); bytes or an error text.</summary>
    public Func<string, (byte[]? bytes, TextRef? error)> readPictureFile = ReadPictureFile;

    /// <summary>The system's two-letter region, for a new player's country.</summary>
    public Func<string?> systemRegion = Countries.SystemRegion;

    /// <summary>
    /// The screen cannot work without the game manager, so its absence throws here, while the
    /// account service and the alerts below may be null and are skipped.
    /// </summary>
    private GameManager GM => GameManager.instance ?? throw new InvalidOperationException("GameManager is not created");
    private static PlayfabManager? Playfab => PlayfabManager.instance;
    private static UIAlertView? Alerts => UIAlertView.instance;

    public bool IsOpen => root.ActiveSelf;

    /// <summary>
    /// Leaves the title empty and the value at "0"; ConfigureProfile fills both once the account
    /// data is in. Row 2, for example, sits 200 below the container's top.
    /// </summary>
    private Label ScoreRow(int row, string name, out Label value)
    {
        var title = profileScoreContainer.Add(MenuStyle.Text(name + "Title", "", 38, TextAlign.Left)).Anchor(UiAnchor.TopLeft, 360, 80, 0, row * 100);
        title.Color = MenuStyle.Muted;
        value = profileScoreContainer.Add(MenuStyle.Text(name + "Value", "0", 44, TextAlign.Right)).Anchor(UiAnchor.TopRight, 200, 80, 0, row * 100);
        value.Bold = true;
        return title;
    }

    /// <summary>
    /// Runs at each activation of the root. The name is refreshed each time, while the grid and the
    /// pending avatar are set up on the first show.
    /// </summary>
    private void OnShown()
    {
        var gm = GM;
        profileScoreContainer.SetActive(false);
        // Linking is offered to guests, and just when a sign-in provider is present.
        linkFacebookBtn.SetActive(gm.myPlayerData.GetLoggedType() == PlayfabManager.Guest && FacebookManager.instance is not null);
        if (FacebookManager.instance is { } fb) MenuStyle.SetCaption(linkFacebookBtn, "editprofile_link_btn_Text", fb.ProviderName);
        galleryRow.SetActive(false);
        countrySelector.OnShown();
        if (!_gridBuilt)
        {
            avatarIndex = gm.myPlayerData.GetAvatarIndex();
            changeName.Text = gm.nameMy;
            BuildGrid();
            // ShowLarge reads both avatarIndex and this type, so both are set before it is called.
            avatarIndexType = avatarIndex switch { "fb" => AvatarIndexType.FB, "gallery" => AvatarIndexType.GALLERY, _ => AvatarIndexType.AVATAR };
            ShowLarge();
            _gridBuilt = true;
        }
        else
        {
            changeName.Text = gm.nameMy;
        }
        _engine.StartRoutine(Highlight(), "ProfileHighlight");
    }

    /// <summary>
    /// Slot order is the sign-in picture, the stock avatars by number, then the gallery. The
    /// sign-in slot is made only if its picture is already loaded at this moment.
    /// </summary>
    private void BuildGrid()
    {
        var gm = GM;
        if (gm.facebookAvatar is { } fbPicture)
        {
            var b = GridButton("profileAvatarFb", fbPicture.Key, out var frame, Rgba.Parse("#3FA34D"));
            _fbMark = frame;
            b.OnClick += () => ClickButton("fb", frame);
        }
        for (var i = 0; i < UIManager.AvatarCount; i++)
        {
            // Declared inside the loop so that each click handler captures its own text. Capturing
            // i instead would give all handlers its final value.
            var index = i.ToString(CultureInfo.InvariantCulture);
            var b = GridButton("profileAvatar" + index, UIManager.Avatar(i).Key, out var overlay, MenuStyle.Ochre.WithAlpha(110));
            _stockMarks.Add(overlay);
            b.OnClick += () => ClickButton(index, overlay);
        }
        var gallery = GridButton("profileAvatarGallery", null, out var galleryMark, MenuStyle.Ochre.WithAlpha(110));
        _galleryMark = galleryMark;
        // Found by the name GridButton gives its image, so the two names must stay equal.
        _galleryImage = gallery.Find<Image>("picture");
        gallery.Add(MenuStyle.Text("caption", "editprofile_gallery_btn_Text", 32)).Anchor(UiAnchor.Bottom, 160, 50, 0, -6);
        // This slot skips ClickButton because it may first have to ask for a file.
        gallery.OnClick += OnClick_BrowseImage;
        RefreshGallerySlot();
    }

    /// <summary>
    /// Makes a slot and its hidden mark. Neither the picture nor the mark takes raycasts, so a
    /// click on them reaches the button.
    /// </summary>
    private Button GridButton(string name, string? imageKey, out UiNode mark, Rgba markColor)
    {
        var b = gridView.Content.Add(new Button(name) { BackgroundColor = MenuStyle.PanelLight, CornerRadius = 20 });
        b.Add(new Image("picture", imageKey) { RaycastTarget = false }).Stretch(12, 12, 12, 12);
        mark = b.Add(new Panel("mark") { BackgroundColor = markColor, CornerRadius = 20, RaycastTarget = false }).Stretch();
        mark.SetActive(false);
        buttons.Add(mark);
        return b;
    }

    /// <summary>
    /// Bytes held by the account's picture storage win over the offline pick. With storage, a new
    /// Picture is made at each read, always under the key "gallery".
    /// </summary>
    private Picture? GalleryPicture =>
        Playfab?.profilePicture?.temp_Texture is { } bytes ? new Picture("gallery", bytes) : galleryPicture;

    /// <summary>
    /// Does nothing before the grid is built, when there is no slot image yet.
    /// </summary>
    private void RefreshGallerySlot()
    {
        // Until a picture is picked the slot shows what it is for.
        if (_galleryImage is not null) _galleryImage.ImageKey = GalleryPicture?.Key ?? "icon_picture";
    }

    /// <summary>Marks the record's avatar and shows it large, sets the country, then scrolls the grid to its start.</summary>
    private IEnumerable<Engine.Timing.Wait?> Highlight()
    {
        var gm = GM;
        // Marks what is stored in the record, not the pending choice in avatarIndex.
        var recorded = gm.myPlayerData.GetAvatarIndex();
        ResetAvatarButtons();
        if (recorded == "fb" && _fbMark is not null)
        {
            _fbMark.SetActive(true);
            playerAvatarEditProfile.ImageKey = gm.facebookAvatar?.Key;
        }
        else if (recorded == "gallery")
        {
            _galleryMark?.SetActive(true);
            playerAvatarEditProfile.ImageKey = GalleryPicture?.Key;
        }
        else
        {
            // NumberStyles.None refuses signs and spaces, so n cannot be negative. With 10 stock
            // marks "7" gives 7, while "12", or "fb" without a sign-in slot, gives 0. At least one
            // stock avatar must exist.
            var i = int.TryParse(recorded, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n < _stockMarks.Count ? n : 0;
            _stockMarks[i].SetActive(true);
            playerAvatarEditProfile.ImageKey = UIManager.Avatar(i).Key;
        }
        countrySelector.SetCountry(Countries.Parse(gm.myPlayerData.GetCountryIndex()));
        yield return Engine.Timing.Wait.Seconds(0.1);
        // Done 0.1 seconds after the marks, and the flag is raised after it, so code waiting for
        // initializationDone finds the grid already at its start.
        gridView.NormalizedPosition = Vector2.Zero;
        initializationDone = true;
    }

    /// <summary>
    /// The key becomes null when the chosen sign-in or gallery picture is missing; any other type
    /// is looked up by the stock number in avatarIndex.
    /// </summary>
    private void ShowLarge()
    {
        playerAvatarEditProfile.ImageKey = avatarIndexType switch
        {
            AvatarIndexType.FB => GM.facebookAvatar?.Key,
            AvatarIndexType.GALLERY => GalleryPicture?.Key,
            _ => StockAvatars.Get(avatarIndex).Key,
        };
    }

    /// <summary>
    /// SELECTAVATAR is a new player's first choice: no way back, no figures and a guessed country.
    /// Any other type is editing, which brings Back and asks the account for the figures.
    /// </summary>
    public void ConfigureProfile(E_ProfileType type)
    {
        var gm = GM;
        if (type == E_ProfileType.SELECTAVATAR)
        {
            backButton.SetActive(false);
            profileScoreloadingindicator.SetActive(false);
            // A new player's first guess is where their system says they are, not the list's first entry.
            countrySelector.SetCountryFromRegion(systemRegion());
            return;
        }
        backButton.SetActive(true);
        profileScoreloadingindicator.SetActive(true);
        // The figures live in the account, so without a connection or account access there is
        // nothing to ask for.
        if (gm.isOfflineMode || Playfab is not { accounts: { } accounts } pm) return;
        accounts.GetUserData(pm.PlayFabId, null, (data, error) =>
        {
            if (data is null)
            {
                _engine.Log.Message("Get opponent data error: " + error?.ErrorMessage);
                return;
            }
            // A key missing from the record counts as "0", so a player without results still gets
            // three numbers.
            string Figure(string key) => data.TryGetValue(key, out var r) ? r.Value : "0";
            score_title_Text.Show("score_title_Text");
            wongames_title_Text.Show("wongames_title_Text");
            lostgames_title_Text.Show("lostgames_title_Text");
            score_value_Text.ShowData(Figure(MyPlayerData.PlayerTotalScoreKey));
            wongames_value_Text.ShowData(Figure(MyPlayerData.PlayerWonGamesKey));
            lostgames_value_Text.ShowData(Figure(MyPlayerData.PlayerLostGamesKey));
            // Shown after all six labels are filled, so the empty titles never come into view.
            profileScoreContainer.SetActive(true);
            profileScoreloadingindicator.SetActive(false);
        });
    }

    /// <summary>
    /// Handles the sign-in and stock slots; the gallery goes through UseGallery. Only the pending
    /// choice changes, and nothing is stored until Save.
    /// </summary>
    public void ClickButton(string index, UiNode mark)
    {
        SoundManager.instance?.Play_TapClip();
        avatarIndex = index;
        ResetAvatarButtons();
        mark.SetActive(true);
        avatarIndexType = index == "fb" ? AvatarIndexType.FB : AvatarIndexType.AVATAR;
        ShowLarge();
        AnimateImageContainer();
    }

    public void AnimateImageContainer()
    {
        // Quick clicks would otherwise leave two tweens pulling at the same scale. A full pulse
        // takes 0.4 seconds, half growing to 1.1 and half returning to 1.
        _engine.Tweens.Cancel(profileImageContainer);
        _engine.Tweens.Scale(profileImageContainer, new Vector2(1.1f), 0.2f).SetEase(Ease.EaseOutQuad)
            .OnComplete(() => _engine.Tweens.Scale(profileImageContainer, Vector2.One, 0.2f).SetEase(Ease.EaseOutQuad));
    }

    public void ResetAvatarButtons()
    {
        foreach (var m in buttons) m.SetActive(false);
    }

    /// <summary>The gallery slot: the picked picture when there is one, else the file row to pick one.</summary>
    public void OnClick_BrowseImage()
    {
        SoundManager.instance?.Play_TapClip();
        // With a picture at hand, the first click selects it. A further click, with the gallery
        // already chosen, falls through and opens the path row to pick another.
        if (GalleryPicture is not null && avatarIndexType != AvatarIndexType.GALLERY)
        {
            UseGallery();
            AnimateImageContainer();
            return;
        }
        galleryRow.SetActive(!galleryRow.ActiveSelf);
        if (galleryRow.ActiveSelf) _engine.Input.Focus(galleryPathField);
    }

    public void OnClick_LoadGalleryFile()
    {
        // Spaces go first and then quotes, so a pasted "C:\pics\me.png" with its quotation marks
        // becomes a plain path.
        var path = galleryPathField.Text.Trim().Trim('"');
        if (path.Length == 0)
        {
            Shake(galleryPathField);
            return;
        }
        var (bytes, error) = readPictureFile(path);
        // Null bytes are the sign of failure. The row stays open so the path can be corrected, and
        // a reader that gives no reason gets the general unreadable text.
        if (bytes is null)
        {
            _engine.Log.Message("Error : " + error?.Key);
            Alerts?.ShowSimpleAlertView(this, Alerts.Hash("title", "profile_picture_title_Text", "message", error ?? new TextRef("picture_unreadable_Text"), "button1title", "ok_title_Text"));
            return;
        }
        OnImageLoad(bytes);
        galleryRow.SetActive(false);
    }

    /// <summary>A gallery picture arrived (the host's file drop or the path row): it becomes the choice until saved.</summary>
    public void OnImageLoad(byte[] bytes)
    {
        // Empty data leaves the current choice as it was.
        if (bytes.Length == 0) return;
        // The picture is handed over before UseGallery, which reads it back through
        // GalleryPicture. Account storage takes it when present, otherwise it lives in this
        // object.
        if (Playfab?.profilePicture is { } storage) storage.OnImageLoad(bytes);
        else galleryPicture = new Picture("gallery", bytes);
        UseGallery();
        AnimateImageContainer();
    }

    /// <summary>The account code says a gallery picture is the avatar now.</summary>
    public void OnGalleryAvatarInUse()
    {
        // Before the first show there are no marks to set, and OnShown will take the choice from
        // the record anyway.
        if (!_gridBuilt) return;
        UseGallery();
    }

    /// <summary>A stored gallery picture was brought back: show it where the gallery choice is.</summary>
    public void OnGalleryPictureApplied(Picture picture)
    {
        if (_galleryImage is not null) _galleryImage.ImageKey = picture.Key;
        // The slot takes the picture in any case, but the large image follows only if the gallery
        // is the pending choice, so another selection is not painted over.
        if (avatarIndexType == AvatarIndexType.GALLERY) playerAvatarEditProfile.ImageKey = picture.Key;
    }

    /// <summary>
    /// Makes the gallery the pending choice even when no picture is there; the large image then
    /// stays as it was. PictureShown is raised on each call that has a picture, so a handler must
    /// accept the same one again.
    /// </summary>
    private void UseGallery()
    {
        avatarIndexType = AvatarIndexType.GALLERY;
        avatarIndex = "gallery";
        ResetAvatarButtons();
        _galleryMark?.SetActive(true);
        RefreshGallerySlot();
        if (GalleryPicture is { } p)
        {
            playerAvatarEditProfile.ImageKey = p.Key;
            PictureShown?.Invoke(p);
        }
    }

    /// <summary>
    /// Also the target of the failure alert's retry button, so it reads everything from the screen
    /// afresh on each call.
    /// </summary>
    public void OnClick_Save()
    {
        SoundManager.instance?.Play_TapClip();
        var name = changeName.Text.Trim();
        // The trimmed name is written back because UpdateUserDataResponse later takes it from the
        // field, and the game must hold the same name as the account.
        changeName.Text = name;
        if (name.Length == 0)
        {
            Shake(changeName);
            return;
        }
        var gm = GM;
        if (gm.isOfflineMode)
        {
            // Offline only the running game changes; nothing is stored.
            gm.avatarMy = avatarIndex == "gallery" ? GalleryPicture : StockAvatars.Get(avatarIndex);
            gm.nameMy = name;
            gm.current_Country_Index = countrySelector.CountryIndexText;
            Hide();
            _ui.ShowHomeMenu();
            return;
        }
        // From here on each path has to end in UpdateUserDataResponse, which takes the loading
        // screen away.
        _ui.loadingMenu.ShowLoading("loading_updating_Text");
        _ui.loadingMenu.overlay.SetActive(true);
        if (avatarIndexType == AvatarIndexType.GALLERY)
        {
            _engine.Log.Message("AvatarIndexType.GALLERY");
            // The storage receives name and country along with the callback, so this path skips
            // the plain update below. Without storage the failure response is called directly,
            // which clears the loading screen and shows the alert.
            if (Playfab?.profilePicture is { } storage) storage.InitializeUpload(name, countrySelector.CountryIndexText, UpdateUserDataResponse);
            else UpdateUserDataResponse(false, "No picture storage");
            return;
        }
        var values = new Dictionary<string, string>
        {
            [MyPlayerData.AvatarIndexKey] = avatarIndex,
            [MyPlayerData.PlayerName] = name,
            [MyPlayerData.AvatarUpdated] = "true",
            [MyPlayerData.CountryIndexKey] = countrySelector.CountryIndexText,
        };
        // A stock choice such as "3" blanks the stored picture address; for "fb" the key is left
        // out of the update.
        if (avatarIndex != "fb" && avatarIndex != "gallery") values[MyPlayerData.PlayerAvatarUrlKey] = "";
        gm.myPlayerData.UpdateUserData(values, UpdateUserDataResponse);
    }

    /// <summary>
    /// Common end of both online save paths. The running game takes over the new values only on
    /// success; on failure the screen stays open with the player's entries.
    /// </summary>
    public void UpdateUserDataResponse(bool success, string errorMessage)
    {
        _ui.loadingMenu.HideLoading();
        if (!success)
        {
            _engine.Log.Warning("Profile not saved: " + errorMessage);
            Alerts?.ShowCustomAlertView(this, Alerts.Hash(
                "title", "error_title_Text",
                "message", "profile_save_failed_Text",
                "button1title", "cancel_title_Text",
                "button2title", "try_again_title_Text",
                "button2callback", nameof(OnClick_Save)));
            return;
        }
        var gm = GM;
        gm.current_Country_Index = countrySelector.CountryIndexText;
        gm.nameMy = changeName.Text;
        // The tournament service keeps the name and country as of its last login: log in again.
        Playfab?.LoginAndUpdateAdmin();
        gm.avatarMy = avatarIndex switch
        {
            "fb" => gm.facebookAvatar,
            "gallery" => GalleryPicture,
            _ => StockAvatars.Get(avatarIndex),
        };
        // An active Back button means the player was editing and returns to the home menu; a
        // hidden one means the first selection, which goes on to the variant menu.
        var editing = backButton.ActiveSelf;
        Hide();
        if (editing) _ui.ShowHomeMenu();
        else _ui.ShowVariantMenu();
    }

    /// <summary>
    /// Leaves without sending anything to the account or changing the game's values.
    /// </summary>
    public void OnClick_BackButton()
    {
        SoundManager.instance?.Play_TapClip();
        Hide();
        _ui.ShowHomeMenu();
    }

    public void OnClick_LinkFacebookAccount()
    {
        SoundManager.instance?.Play_TapClip();
        if (FacebookManager.instance is { } fb) fb.OnClick_FBLoginWithLink();
    }

    /// <summary>
    /// Showing the root again raises OnActivated, so the next opening passes through OnShown.
    /// </summary>
    public void Hide() => root.SetActive(false);

    private void Shake(UiNode field)
    {
        // Ends a shake still running, so repeated clicks on an empty field do not stack.
        _engine.Tweens.Cancel(field);
        _engine.Tweens.Value(field, 0f, 1f, 0.5f).OnStep(t =>
        {
            // Four full swings in half a second, fading out through (1 - t). At t = 1/16 the sine
            // is 1 and the scale about 1.094; at t = 1 it is back to 1.
            var s = 1f + 0.1f * MathF.Sin(t * MathF.PI * 8f) * (1f - t);
            field.Scale = new Vector2(s);
        }).OnComplete(() => field.Scale = Vector2.One);
    }

    /// <summary>
    /// Asks for any tween on the node, so another animation on the field would count as a shake
    /// too.
    /// </summary>
    public bool IsShaking(UiNode field) => _engine.Tweens.IsTweening(field);

    /// <summary>Reads a PNG or JPEG file of sensible size; the host may plug in a reader that decodes it.</summary>
    /// <summary>The file's bytes, or why it cannot be the picture (a text of the language table).</summary>
    public static (byte[]? bytes, TextRef? error) ReadPictureFile(string path)
    {
        try
        {
            var info = new FileInfo(path);
            // A folder also ends here, since FileInfo.Exists is false for it. The message gets the
            // file name without its path.
            if (!info.Exists) return (null, new TextRef("picture_not_found_Text", info.Name));
            if (info.Length == 0) return (null, new TextRef("picture_not_picture_Text"));
            // Checked from the file's size before reading, so an oversized file is never loaded
            // into memory. The text receives the limit in megabytes, 8.
            if (info.Length > MaxPictureBytes) return (null, new TextRef("picture_too_large_Text", MaxPictureBytes / (1024 * 1024)));
            var bytes = File.ReadAllBytes(path);
            // The length test comes first so the indexing cannot run past a short file. Only the
            // opening bytes are compared, so a damaged picture with a proper start still passes.
            var png = bytes.Length > 8 && bytes[0] == 0x89 && bytes[1] == 0x50 && bytes[2] == 0x4E && bytes[3] == 0x47;
            var jpeg = bytes.Length > 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF;
            return png || jpeg ? (bytes, null) : (null, new TextRef("picture_not_picture_Text"));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Covers malformed paths, missing rights and read errors, including a file that
            // vanishes after the checks. Other exceptions go on to the caller.
            return (null, new TextRef("picture_not_openable_Text"));
        }
    }
}
