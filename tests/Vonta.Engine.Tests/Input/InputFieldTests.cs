/*
 * Exercises text fields through simulated typing, keys, clipboard and pointer, and checks text,
 * caret, selection, focus and events. The fixture has a name and a password field inside one form
 * and a chat field outside it, so tab order can be told apart from mere screen order. Typing
 * through the driver focuses the named field first, whereas raw text input goes to whichever field
 * has focus. The name field's events land in one shared log in the order they fire.
 */
using Vonta.Engine.Input;
using Vonta.Engine.Ui;

namespace Vonta.Engine.Tests.Input;

public class InputFieldTests
{
    private readonly GameEngine _engine = new();
    private readonly InputField _name;
    private readonly InputField _password;
    private readonly InputField _chat;
    private readonly List<string> _events = new();

    public InputFieldTests()
    {
        var form = _engine.Ui.Add(new Panel("login") { IsForm = true }).Anchor(UiAnchor.Left, 800, 600);
        _name = form.Add(new InputField("name")).Anchor(UiAnchor.TopLeft, 600, 80, 0, 0);
        _password = form.Add(new InputField("password") { ContentType = ContentType.Password }).Anchor(UiAnchor.TopLeft, 600, 80, 0, 100);
        _chat = _engine.Ui.Add(new InputField("chat")).Anchor(UiAnchor.Right, 600, 80);
        _name.OnValueChanged += t => _events.Add($"changed:{t}");
        _name.OnSubmit += t => _events.Add($"submit:{t}");
        _name.OnEndEdit += t => _events.Add($"end:{t}");
    }

    private UiDriver Driver => _engine.Driver;

    /// <summary>
    /// Unaccepted characters are dropped one by one and the rest kept. An integer takes a minus
    /// only at the start, so "-12-3a4" becomes "-1234"; an email loses the doubled dot, the second
    /// @ and the space.
    /// </summary>
    [Theory]
    [InlineData(ContentType.Standard, 0, "Ama K.\r\n\t!", "Ama K.!")]
    [InlineData(ContentType.IntegerNumber, 0, "-12-3a4", "-1234")]
    [InlineData(ContentType.Alphanumeric, 0, "ab c_1é2", "abc12")]
    [InlineData(ContentType.Email, 0, "a..b@c@d.com ", "a.b@cd.com")]
    [InlineData(ContentType.Password, 0, "pa ss", "pa ss")]
    [InlineData(ContentType.Standard, 4, "abcdef", "abcd")]
    [InlineData(ContentType.Standard, 3, "a😀b", "a😀")]   // the limit never splits a character
    [InlineData(ContentType.Digits, 8, "0-12a345678", "01234567")]
    public void Typing_keeps_only_what_the_content_type_and_limit_accept(ContentType type, int limit, string typed, string expected)
    {
        _chat.ContentType = type;
        // A limit of 0 means no limit. Otherwise it counts UTF-16 units: "a" plus the emoji's two
        // fill a limit of 3.
        _chat.CharacterLimit = limit;
        Driver.Type("chat", typed);
        Assert.Equal(expected, _chat.Text);
        Assert.Equal(expected.Length, _chat.CaretPosition);
    }

    [Theory]
    [InlineData("12a3", new[] { "NotAccepted" })]
    [InlineData("123456789", new[] { "TooLong" })]
    [InlineData("1234", new string[0])]
    public void What_a_field_drops_is_reported_with_the_reason(string typed, string[] expected)
    {
        var refused = new List<string>();
        _chat.ContentType = ContentType.Digits;
        _chat.CharacterLimit = 8;
        // One refused character gives one report. With a limit of 8, the ninth digit is TooLong,
        // while a letter is NotAccepted.
        _chat.InputRefused += why => refused.Add(why.ToString());
        Driver.Type("chat", typed);
        Assert.Equal(expected, refused);
    }

    [Fact]
    public void Caret_keys_and_selection_edit_where_the_player_expects()
    {
        Driver.Type("name", "kofi");
        Driver.Press(Key.Home);
        Driver.Press(Key.Delete);
        Driver.Input.TextInput("K");
        Assert.Equal("Kofi", _name.Text);
        Driver.Press(Key.End);
        // Shift with Left extends the selection backwards from the end, so two presses take "fi".
        Driver.Press(Key.Left, KeyModifiers.Shift);
        Driver.Press(Key.Left, KeyModifiers.Shift);
        Assert.Equal("fi", _name.SelectedText);
        Driver.Input.TextInput("!");           // a rejected character would keep the selection; this one replaces it
        Assert.Equal("Ko!", _name.Text);
        // Backspace turns "Ko!" into "Ko", Left puts the caret between the two letters, and the
        // next Backspace removes the K.
        Driver.Press(Key.Backspace);
        Driver.Press(Key.Left);
        Driver.Press(Key.Backspace);
        Assert.Equal("o", _name.Text);
        Assert.Equal(0, _name.CaretPosition);
        Driver.Press(Key.Backspace);           // nothing before the caret: nothing happens
        Assert.Equal("o", _name.Text);
    }

    [Fact]
    public void A_rejected_character_over_a_selection_deletes_nothing()
    {
        _chat.ContentType = ContentType.IntegerNumber;
        Driver.Type("chat", "250");
        Driver.Press(Key.A, KeyModifiers.Control);
        // The character must be tested before the selection is removed; the other order would lose
        // "250" and insert nothing.
        Driver.Input.TextInput("x");
        Assert.Equal("250", _chat.Text);
        Assert.Equal("250", _chat.SelectedText);
    }

    [Fact]
    public void Copy_cut_and_paste_go_through_the_clipboard_but_a_password_never_leaves()
    {
        Driver.Type("name", "Abena");
        Driver.Press(Key.A, KeyModifiers.Control);
        Driver.Press(Key.X, KeyModifiers.Control);
        Assert.Equal("", _name.Text);
        Assert.Equal("Abena", Driver.Input.Clipboard.GetText());
        Driver.Press(Key.V, KeyModifiers.Control);
        // The first paste leaves the caret after the pasted text, so the second one appends.
        Driver.Press(Key.V, KeyModifiers.Control);
        Assert.Equal("AbenaAbena", _name.Text);

        Driver.Type("password", "secret");
        Assert.Equal("******", _password.DisplayText);
        Driver.Press(Key.A, KeyModifiers.Control);
        Driver.Press(Key.C, KeyModifiers.Control);
        Driver.Press(Key.X, KeyModifiers.Control);
        // The clipboard still holds the earlier cut, so neither copy nor cut wrote the password.
        // The cut did not delete it either.
        Assert.Equal("Abena", Driver.Input.Clipboard.GetText());
        Assert.Equal("secret", _password.Text);
    }

    [Fact]
    public void Enter_submits_and_ends_the_edit_and_escape_leaves_the_field_before_it_means_back()
    {
        var backs = 0;
        Driver.Input.Back += () => backs++;
        Driver.Type("name", "Yaw");
        Driver.Press(Key.Enter);
        // The order matters to listeners: the text changes, then it is submitted, then the edit
        // ends. Typing three letters in one go reports a single change.
        Assert.Equal(["changed:Yaw", "submit:Yaw", "end:Yaw"], _events);
        Assert.Null(Driver.Input.Focused);

        // Typing again focuses the field with the caret at the end, so the mark is appended to
        // "Yaw".
        Driver.Type("name", "!");
        Driver.Press(Key.Escape);
        Assert.False(_name.IsFocused);
        Assert.Equal(0, backs);
        Assert.Equal("Yaw!", _name.Text);     // leaving by Escape keeps what was typed
        // With no field focused any more, this second Escape is the one that raises Back.
        Driver.Press(Key.Escape);
        Assert.Equal(1, backs);
    }

    [Fact]
    public void Tab_cycles_the_fields_of_the_same_form_only()
    {
        Driver.Click("name");
        Driver.Press(Key.Tab);
        Assert.Same(_password, Driver.Input.Focused);
        // Wraps from the last field of the form to the first; the chat field is passed over
        // because it is outside the form.
        Driver.Press(Key.Tab);
        Assert.Same(_name, Driver.Input.Focused);
        Driver.Press(Key.Tab, KeyModifiers.Shift);
        Assert.Same(_password, Driver.Input.Focused);
        // A hidden field drops out of the cycle, so Tab comes back to the password field, the only
        // one left.
        _name.SetActive(false);
        Driver.Press(Key.Tab);
        Assert.Same(_password, Driver.Input.Focused);
    }

    [Fact]
    public void Focus_ends_when_the_player_clicks_elsewhere_or_the_field_is_hidden()
    {
        Driver.Click("name");
        // This point is below the form, which ends at y 840, and left of the chat field, so it
        // hits no field.
        Driver.Input.PointerDown(new(960, 1000));
        Driver.Input.PointerUp(new(960, 1000));
        Assert.Null(Driver.Input.Focused);
        // Losing focus ends the edit without a submit, and no change is reported because nothing
        // was typed.
        Assert.Equal(["end:"], _events);

        Driver.Click("name");
        _name.UiParent!.SetActive(false);
        // Hiding the parent hides the field too, and the tick then takes the focus away. Text sent
        // afterwards has nowhere to go.
        _engine.Tick(1 / 60f);
        Assert.Null(Driver.Input.Focused);
        Driver.Input.TextInput("lost?");
        Assert.Equal("", _name.Text);
    }

    [Fact]
    public void A_caret_locator_from_the_desktop_places_the_caret_under_the_pointer()
    {
        _name.Text = "abcdef";
        // Treats a character as 100 units wide: the centre is 300 from the left edge, so the caret
        // lands at 3.
        Driver.Input.CaretFromPoint = (field, local) => (int)((local.X - field.Rect.Left) / 100);
        Driver.Click("name");                  // centre of a 600-wide field
        Assert.Equal(3, _name.CaretPosition);
    }
}
