using Vonta.Engine;
using Vonta.Engine.Ui;
using Vonta.Game.I18n;

namespace Vonta.Game.Menus;

/// <summary>
/// The sign-in provider's dialog, in two modes: signing in to an account, or creating one (the
/// password typed twice). A name the provider does not know is not made into an account silently: the
/// dialog turns to creating it and asks the player to confirm. Refusals are said under the field they
/// concern, in the player's language.
/// </summary>
public sealed class CredentialsDialog
{
    public CredentialsDialog(GameEngine engine, Panel root, Action<string, string, bool> submit, Action cancel)
    {
        _engine = engine;
        this.root = root;
        _submit = submit;
        _cancel = cancel;
        var card = root.Add(MenuStyle.Card("card")).Centered(1000, 860);
        title = card.Add(MenuStyle.Text("title", "", MenuStyle.TitleSize)).Anchor(UiAnchor.Top, 940, 90, 0, 30);
        title.Color = MenuStyle.Ochre;
        card.Add(MenuStyle.Text("nameCaption", "credentials_name_Text", 36, TextAlign.Left)).Anchor(UiAnchor.Top, 760, 50, 0, 130).Color = MenuStyle.Muted;
        nameField = card.Add(Field("credentialsNameField", 64, ContentType.Standard)).Anchor(UiAnchor.Top, 760, 90, 0, 182);
        card.Add(MenuStyle.Text("passwordCaption", "credentials_password_Text", 36, TextAlign.Left)).Anchor(UiAnchor.Top, 760, 50, 0, 320).Color = MenuStyle.Muted;
        passwordField = card.Add(Field("credentialsPasswordField", 128, ContentType.Password)).Anchor(UiAnchor.Top, 760, 90, 0, 372);
        confirmRow = card.Add(new UiNode("confirmRow")).Anchor(UiAnchor.Top, 760, 150, 0, 500);
        confirmRow.Add(MenuStyle.Text("confirmCaption", "credentials_confirm_Text", 36, TextAlign.Left)).Anchor(UiAnchor.Top, 760, 50, 0, 0).Color = MenuStyle.Muted;
        confirmField = confirmRow.Add(Field("credentialsConfirmField", 128, ContentType.Password)).Anchor(UiAnchor.Top, 760, 90, 0, 52);
        nameNote = new FieldNote(nameField);
        passwordNote = new FieldNote(passwordField);
        confirmNote = new FieldNote(confirmField);
        error = card.Add(MenuStyle.Text("credentialsError", "", 32)).Anchor(UiAnchor.Bottom, 900, 60, 0, -230);
        error.Color = MenuStyle.Warning;
        modeBtn = card.Add(MenuStyle.Button("credentialsModeBtn", "credentials_to_create_btn_Text", MenuStyle.PanelLight, OnClick_SwitchMode)).Anchor(UiAnchor.Bottom, 560, 76, 0, -150);
        cancelBtn = card.Add(MenuStyle.Button("credentialsCancelBtn", "cancel_title_Text", MenuStyle.Terracotta, OnClick_Cancel)).Anchor(UiAnchor.BottomLeft, 340, 100, 60, -36);
        signInBtn = card.Add(MenuStyle.Button("credentialsSignInBtn", "credentials_signin_btn_Text", MenuStyle.DeepGreen, OnClick_SignIn)).Anchor(UiAnchor.BottomRight, 340, 100, -60, -36);
        nameField.OnSubmit += _ => OnClick_SignIn();
        passwordField.OnSubmit += _ => OnClick_SignIn();
        confirmField.OnSubmit += _ => OnClick_SignIn();
        // Another name is another question: a confirmation given for the last one does not carry over.
        nameField.OnValueChanged += _ => _confirmedName = null;
        SetMode(creating: false);
        root.SetActive(false);
    }

    /// <summary>The shortest password the provider takes.</summary>
    public const int MinPasswordLength = 6;

    private readonly GameEngine _engine;
    private readonly Action<string, string, bool> _submit;
    private readonly Action _cancel;
    private string _provider = "Vonta ID";
    private string? _confirmedName;
    public readonly Panel root;
    public readonly Label title, error;
    public readonly InputField nameField, passwordField, confirmField;
    public readonly UiNode confirmRow;
    public readonly FieldNote nameNote, passwordNote, confirmNote;
    public readonly Button signInBtn, cancelBtn, modeBtn;

    public bool IsOpen => root.ActiveSelf;

    /// <summary>Whether the dialog creates an account rather than signing in to one.</summary>
    public bool IsCreating { get; private set; }

    private static InputField Field(string name, int limit, ContentType type) => new(name)
    {
        BackgroundColor = MenuStyle.Cream,
        CornerRadius = 14,
        FontSize = 40,
        TextColor = MenuStyle.Hardwood,
        ContentType = type,
        CharacterLimit = limit,
    };

    public void Show(string providerName)
    {
        _provider = providerName;
        SetMode(IsCreating);
        error.Text = "";
        passwordField.Text = confirmField.Text = "";
        nameNote.Clear();
        passwordNote.Clear();
        confirmNote.Clear();
        root.SetAsLastSibling();
        root.SetActive(true);
        _engine.Input.Focus(nameField.Text.Length == 0 ? nameField : passwordField);
    }

    /// <summary>
    /// The provider refused (the reason is a text key): the dialog opens again with the typed name kept
    /// and the reason under the field it concerns. An unknown name turns the dialog to creating it.
    /// </summary>
    public void Reject(string reason)
    {
        var creating = IsCreating;
        Show(_provider);
        switch (reason)
        {
            case "credentials_unknown_account_Text":
                SetMode(creating: true);
                nameNote.Show("credentials_unknown_account_Text", nameField.Text.Trim());
                _engine.Input.Focus(passwordField);
                break;
            case "credentials_wrong_password_Text":
                passwordNote.Show(reason);
                _engine.Input.Focus(passwordField);
                break;
            case "credentials_name_taken_Text":
                SetMode(creating);
                nameNote.Show(reason);
                _engine.Input.Focus(nameField);
                break;
            default:
                SetMode(creating);
                error.Show(reason);
                break;
        }
    }

    public void OnClick_SwitchMode()
    {
        if (!IsOpen) return;
        Audio.SoundManager.instance?.Play_TapClip();
        SetMode(!IsCreating);
        nameNote.Clear();
        passwordNote.Clear();
        confirmNote.Clear();
        error.Text = "";
    }

    private void SetMode(bool creating)
    {
        IsCreating = creating;
        title.Show(creating ? "credentials_create_title_Text" : "auth_signin_with_Text", _provider);
        MenuStyle.SetCaption(signInBtn, creating ? "credentials_create_btn_Text" : "credentials_signin_btn_Text");
        MenuStyle.SetCaption(modeBtn, creating ? "credentials_to_signin_btn_Text" : "credentials_to_create_btn_Text");
        confirmRow.SetActive(creating);
        if (!creating) confirmField.Text = "";
    }

    public void OnClick_SignIn()
    {
        if (!IsOpen) return;
        var name = nameField.Text.Trim();
        var password = passwordField.Text;
        error.Text = "";
        if (name.Length == 0) { Refuse(nameNote, "credentials_name_missing_Text"); return; }
        if (password.Length == 0) { Refuse(passwordNote, "credentials_password_missing_Text"); return; }
        if (IsCreating)
        {
            if (password.Length < MinPasswordLength) { Refuse(passwordNote, "credentials_password_short_Text", MinPasswordLength); return; }
            if (confirmField.Text != password) { Refuse(confirmNote, "credentials_confirm_mismatch_Text"); return; }
            // A new account is made only once the player has seen the name it will have and pressed again.
            if (_confirmedName != name)
            {
                _confirmedName = name;
                error.Show("credentials_create_confirm_Text", name);
                return;
            }
        }
        // The password is not kept on screen once it has been handed over.
        passwordField.Text = confirmField.Text = "";
        _confirmedName = null;
        root.SetActive(false);
        _submit(name, password, IsCreating);
    }

    private void Refuse(FieldNote note, string key, params object?[] args)
    {
        note.Show(key, args);
        _engine.Input.Focus(note.field);
    }

    public void OnClick_Cancel()
    {
        if (!IsOpen) return;
        passwordField.Text = confirmField.Text = "";
        _confirmedName = null;
        root.SetActive(false);
        _cancel();
    }
}
