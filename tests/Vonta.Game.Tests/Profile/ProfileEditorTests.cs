/*
 * Drives the edit profile screen by clicks and typed text, then checks the screen, the running
 * game and the writes that reached a recording backend. Each test starts with Editing, which
 * builds a new rig with an online player's record and opens the screen from the home page; the
 * test then owns the rig and disposes it through its using declaration. Retype sets the name and
 * Marked reads an avatar's selection mark. Writes are counted through Saves, because opening the
 * menus can already have produced one that is not a profile save.
 */
using Vonta.Engine.Ui;
using Vonta.Game.Account;
using Vonta.Game.Core;
using Vonta.Game.Platform;
using Vonta.Game.Tests.Menus;

namespace Vonta.Game.Tests.Profile;

public sealed class ProfileEditorTests
{
    /// <summary>An online player with a record behind a scripted backend, on the edit profile screen.</summary>
    private static (MenuRig rig, RecordingUserData backend) Editing(string avatar = "2", string country = "7", string loggedType = "Guest")
    {
        var rig = new MenuRig();
        var backend = new RecordingUserData();
        var gm = rig.Game.Manager;
        gm.isOfflineMode = false;
        gm.nameMy = "Ama";
        // The record has to be in place before the screen opens, since the avatar mark, the
        // country and the name shown are read from it. Setting service sends the record's writes
        // to the recorder that the tests inspect.
        gm.myPlayerData = new MyPlayerData(new Dictionary<string, UserDataRecord>
        {
            ["AvatarIndex"] = new() { Value = avatar },
            ["CountryIndex"] = new() { Value = country },
            ["PlayerName"] = new() { Value = "Ama" },
            ["LoggedType"] = new() { Value = loggedType },
        })
        { service = backend };
        rig.Game.Ui.ShowVariantMenu();
        rig.Click("home/profileBtn");
        rig.Engine.Run(0.2);
        return (rig, backend);
    }

    /// <summary>
    /// A button without a "mark" child throws here, so false means that the mark exists and is
    /// inactive.
    /// </summary>
    private static bool Marked(MenuRig rig, string button) => rig.Engine.Driver.Find(button).Find<UiNode>("mark")!.ActiveSelf;

    private static void Retype(MenuRig rig, string text)
    {
        // Emptying the field directly leaves only the new text in it, whatever Type does with text
        // already there.
        rig.Game.Ui.editProfileController.changeName.Text = "";
        rig.Engine.Driver.Type("profileNameField", text);
    }

    /// <summary>The profile writes (the variant list also writes its level data to the record).</summary>
    private static List<Dictionary<string, string>> Saves(RecordingUserData backend) =>
        backend.Writes.Where(w => w.ContainsKey("PlayerName")).ToList();

    [Fact]
    public void A_name_of_spaces_shakes_the_field_and_writes_nothing()
    {
        var (rig, backend) = Editing();
        using var _ = rig;
        var screen = rig.Game.Ui.editProfileController;
        Retype(rig, "    ");
        rig.Click("profileSaveBtn");

        Assert.Empty(Saves(backend));
        Assert.Equal("", screen.changeName.Text);
        // Reads the shake before the engine runs again; the run below lets it finish. The scale
        // must then be exactly one, so a shake that leaves the field slightly enlarged fails.
        Assert.True(screen.IsShaking(screen.changeName));
        Assert.True(rig.Shown("profile/card/profileSaveBtn"));
        Assert.Equal("Ama", rig.Game.Manager.nameMy);
        rig.Engine.Run(0.6);
        Assert.Equal(System.Numerics.Vector2.One, screen.changeName.Scale);
    }

    [Fact]
    public void The_record_avatar_and_country_are_marked_and_a_new_choice_is_saved_and_shown_again()
    {
        // Spells out the values that the asserts depend on: avatar "2" gives the mark on
        // profileAvatar2 and the key avatar_2, and country "7" reads Armenia.
        var (rig, backend) = Editing(avatar: "2", country: "7");
        using var _ = rig;
        var screen = rig.Game.Ui.editProfileController;
        Assert.Equal("Edit profile", rig.Title);
        Assert.True(rig.Shown("profileBackBtn"));
        Assert.False(rig.Shown("profileAvatarFb"));
        Assert.True(Marked(rig, "profileAvatar2"));
        Assert.False(Marked(rig, "profileAvatar0"));
        Assert.Equal("avatar_2", screen.playerAvatarEditProfile.ImageKey);
        Assert.Equal("Armenia", rig.Read("profile/card/country/countrySelector/countryBtn/country_name_Text"));

        rig.Click("profileAvatar5");
        Assert.True(Marked(rig, "profileAvatar5"));
        Assert.False(Marked(rig, "profileAvatar2"));
        rig.Click("countryBtn");
        rig.Engine.Run(0.2);
        rig.Click("country5");
        Assert.False(rig.Shown("profile/card/country/countrySelector/countryList"));
        // The spaces around the name are there to be trimmed: "  Kofi " must be saved, and shown
        // later, as "Kofi".
        Retype(rig, "  Kofi ");
        rig.Click("profileSaveBtn");

        // Single proves that one click made one profile write. The whole dictionary is compared,
        // so an extra or missing key fails too, including the avatar address, which is written as
        // empty text.
        var write = Assert.Single(Saves(backend));
        Assert.Equal(new Dictionary<string, string>
        {
            ["AvatarIndex"] = "5",
            ["PlayerName"] = "Kofi",
            ["AvatarUpdated"] = "true",
            ["CountryIndex"] = "5",
            ["PlayerAvatarUrl"] = "",
        }, write);
        // A successful save changes the running game as well as the record: the manager's name,
        // avatar and country, and the picture on the home page.
        var gm = rig.Game.Manager;
        Assert.Equal("Kofi", gm.nameMy);
        Assert.Equal("avatar_5", gm.avatarMy?.Key);
        Assert.Equal("5", gm.current_Country_Index);
        Assert.False(rig.Shown("profile"));
        Assert.True(rig.Shown("home"));
        Assert.Equal("avatar_5", rig.Engine.Driver.Find<Image>("home/avatar").ImageKey);

        // The record now holds the choice; opening the screen again reads it back.
        rig.Click("home/profileBtn");
        rig.Engine.Run(0.2);
        Assert.True(Marked(rig, "profileAvatar5"));
        Assert.Equal("Antigua and Barbuda", rig.Read("profile/card/country/countrySelector/countryBtn/country_name_Text"));
        Assert.Equal("Kofi", screen.changeName.Text);
    }

    [Fact]
    public void A_failed_save_keeps_the_typed_name_offers_try_again_and_leaves_the_game_unchanged()
    {
        var (rig, backend) = Editing();
        using var _ = rig;
        // Queued only after Editing has opened the screen, so a write made on the way there cannot
        // use up the refusal. The queue is empty again for the retry, which succeeds.
        backend.Answers.Enqueue(false);
        Retype(rig, "Zawadi");
        rig.Click("profileSaveBtn");
        rig.SettleAlert();

        Assert.Equal("Error", rig.Read("alerts/customAlert/background/title"));
        // The backend's own words go to the log; the player reads the game's message in their language.
        Assert.Equal("Your profile could not be saved.\nCheck your internet connection", rig.Read("alerts/customAlert/background/message"));
        // The typed name stays in the field while the manager keeps "Ama", because the game takes
        // the new name only once the save has succeeded.
        Assert.Equal("Zawadi", rig.Game.Ui.editProfileController.changeName.Text);
        Assert.Equal("Ama", rig.Game.Manager.nameMy);
        Assert.True(rig.Shown("profile/card/profileSaveBtn"));
        Assert.False(rig.Game.Ui.loadingMenu.IsShown);

        // Sends the save again without retyping. The count below is two because the recorder keeps
        // the refused write as well as the successful one.
        rig.Click("alerts/customAlert/background/button2");
        rig.Engine.Run(1.5);
        Assert.Equal(2, Saves(backend).Count);
        Assert.Equal("Zawadi", rig.Game.Manager.nameMy);
        Assert.False(rig.Shown("profile"));
    }

    [Fact]
    public void Avatar_selection_has_no_back_and_a_save_leads_to_the_variant_menu()
    {
        var (rig, backend) = Editing(loggedType: "Facebook");
        using var _ = rig;
        // Leaves the editor first, so that the same screen is opened afresh in its avatar
        // selection mode.
        rig.Click("profileBackBtn");
        rig.Game.Ui.ShowProfileMenu(E_ProfileType.SELECTAVATAR);
        rig.Engine.Run(0.2);
        Assert.Equal("Choose your avatar", rig.Title);
        Assert.False(rig.Shown("profileBackBtn"));
        Assert.False(rig.Shown("profileLinkBtn"));

        // Nothing was changed, yet the save is still written once. It leads to the variant list,
        // where a save from the editor leads to the home page.
        rig.Click("profileSaveBtn");
        Assert.Single(Saves(backend));
        Assert.True(rig.Shown("home/variant/variantItem0"));
        Assert.False(rig.Shown("profile"));
    }

    [Fact]
    public void A_picked_gallery_picture_becomes_the_choice_and_a_file_that_is_no_picture_is_refused()
    {
        var (rig, _) = Editing();
        using var __ = rig;
        var screen = rig.Game.Ui.editProfileController;
        // Stays null until the screen announces a picture, which is how the refused file is shown
        // to have announced none.
        Picture? shown = null;
        screen.PictureShown += p => shown = p;

        var notPicture = Path.GetTempFileName();
        File.WriteAllText(notPicture, "hello");
        rig.Click("profileAvatarGallery");
        Assert.True(rig.Shown("galleryPathField"));
        rig.Engine.Driver.Type("galleryPathField", notPicture);
        rig.Click("galleryLoadBtn");
        rig.SettleAlert();
        Assert.Equal("That file is not a picture. Choose a PNG or JPEG image.", rig.Read("alerts/simpleAlert/background/message"));
        Assert.Null(shown);
        // A refusal leaves the earlier choice marked.
        Assert.True(Marked(rig, "profileAvatar2"));
        rig.Click("alerts/simpleAlert/background/button1");
        rig.Engine.Run(0.6);

        byte[] png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3];
        // Hands the bytes straight to the picture handler, without the path field or a file. They
        // must come out unchanged in Encoded, and the avatar index becomes the word "gallery" in
        // place of a number.
        rig.Game.Ui.OnGalleryPicture(png);
        Assert.Equal(png, shown?.Encoded);
        Assert.Equal("gallery", screen.avatarIndex);
        Assert.True(Marked(rig, "profileAvatarGallery"));
        Assert.False(Marked(rig, "profileAvatar2"));
        Assert.Equal("gallery", screen.playerAvatarEditProfile.ImageKey);
        File.Delete(notPicture);
    }
}
