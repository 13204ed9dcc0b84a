/*
 * Drives the country picker of the edit-profile page by typing, wheel and keyboard, and checks
 * what it lists and which country it ends up with. The constructor goes there as a player would,
 * through offline play and the profile page, and opens the list, so each test starts with the
 * search field focused.
 */
using Vonta.Engine.Ui;
using Vonta.Game.Core;
using Vonta.Game.Profile;
using Vonta.Game.Tests.Menus;

namespace Vonta.Game.Tests.Profile;

public sealed class CountrySelectorTests : IDisposable
{
    private readonly MenuRig _rig = new();
    private readonly CountrySelector _picker;

    public CountrySelectorTests()
    {
        _rig.Click("auth/playOfflineBtn");
        _rig.Game.Ui.ShowProfileMenu(E_ProfileType.EDITPROFILE);
        // Gives the page time to open before its picker is used; the list gets the same below.
        _rig.Engine.Run(0.3);
        _picker = _rig.Game.Ui.editProfileController.countrySelector;
        _picker.OnClick_OpenCountryList();
        _rig.Engine.Run(0.3);
    }

    public void Dispose() => _rig.Dispose();

    private string[] Shown() => _picker.ShownItems.Select(i => i.country_name_Text.PlainText).ToArray();

    [Theory]
    [InlineData(E_LanguageType.ENGLISH, "kor", new[] { "North Korea", "South Korea" })]
    [InlineData(E_LanguageType.ENGLISH, "cote", new[] { "Côte d'Ivoire" })]
    [InlineData(E_LanguageType.FRENCH, "allem", new[] { "Allemagne" })]
    public void Typing_narrows_the_list_to_names_with_a_word_starting_so_in_the_players_language(E_LanguageType language, string typed, string[] expected)
    {
        // The language is set before typing because names are matched in it. "kor" finds the
        // second word of "North Korea", and "cote" finds "Côte" despite the accent.
        _rig.Game.Languages.OnClick_SelectLanguage((int)language);
        Assert.Same(_picker.searchField, _rig.Engine.Input.Focused);
        _rig.Engine.Input.TextInput(typed);
        Assert.Equal(expected, Shown());
        // Enter in the search field picks the first name shown.
        _rig.Engine.Driver.Press(Vonta.Engine.Input.Key.Enter);
        Assert.Equal(expected[0], _picker.country_name_Text.PlainText);
    }

    [Fact]
    public void The_wheel_crosses_the_whole_list_in_a_few_dozen_notches()
    {
        // The wheel acts on what lies under the pointer, so it is moved over the list first.
        _rig.Engine.Input.PointerMove(_picker.list.WorldCenter);
        for (var i = 0; i < 80; i++) _rig.Engine.Input.Wheel(-1);
        _rig.Engine.Run(0.1);
        // A vertical position of 1 is the end of the list.
        Assert.Equal(1f, _picker.list.NormalizedPosition.Y, 2);
    }

    [Fact]
    public void The_keyboard_reaches_the_last_country_below_the_fold_and_Enter_picks_it()
    {
        var keyboard = _rig.Engine.Input.Keyboard;
        _rig.Engine.Driver.Press(Vonta.Engine.Input.Key.Escape);   // out of the search field
        var last = _picker.ShownItems.Last();
        Assert.False(_rig.Engine.Driver.CanClick(last.button, out _), "the last country starts out of view");
        // The cap of 400 presses makes an unreachable button fail the check below instead of
        // looping forever.
        var presses = 0;
        while (!ReferenceEquals(keyboard.Current, last.button) && presses++ < 400) _rig.Engine.Driver.Press(Vonta.Engine.Input.Key.Tab);
        Assert.Same(last.button, keyboard.Current);
        // Reaching the button by Tab must also have scrolled it into view.
        Assert.True(_rig.Engine.Driver.CanClick(last.button, out var why), why);
        _rig.Engine.Driver.Press(Vonta.Engine.Input.Key.Enter);
        _rig.Engine.Run(0.3);
        Assert.Equal(last.country_index, _picker.current_Country_Index);
    }

    [Theory]
    [InlineData("FR", "France")]
    [InlineData("in", "India")]
    [InlineData("XX", null)]
    public void A_new_profile_takes_its_country_from_the_systems_region(string region, string? expected)
    {
        var before = _picker.current_Country_Index;
        // Lower-case codes are accepted too; an unknown one leaves the current country as it was.
        _picker.SetCountryFromRegion(region);
        if (expected is null) Assert.Equal(before, _picker.current_Country_Index);
        else Assert.Equal(expected, Countries.Name(_picker.current_Country_Index));
    }
}
