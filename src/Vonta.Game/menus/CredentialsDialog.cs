/*
 * Lays a sign-in form on a panel passed in by the caller and hands the typed name and password to
 * a submit callback, or reports a cancel through another. Show opens it; a complete sign-in or a
 * cancel hides it before its callback runs. Reject opens it again with a reason. The password
 * field is emptied on opening, submitting and cancelling, while the name stays between openings.
 */
using Vonta.Engine;
using Vonta.Engine.Ui;
using Vonta.Game.I18n;

namespace Vonta.Game.Menus;

/// <summary>
/// The sign-in provider's login dialog: account name and password, answered to the account code.
/// Tab moves between the fields, Enter in either signs in.
/// </summary>
public sealed class CredentialsDialog
{
    public CredentialsDialog(GameEngine engine, Panel root, Action<string, string> submit, Action cancel)
    {
        _engine = engine;
        this.root = root;
        _submit = submit;
        _cancel = cancel;
        var card = root.Add(MenuStyle.Card("card")).Centered(1000, 720);
        title = card.Add(MenuStyle.Text("title", "", MenuStyle.TitleSize)).Anchor(UiAnchor.Top, 940, 90, 0, 30);
        title.Color = MenuStyle.Ochre;
        card.Add(MenuStyle.Text("nameCaption", "credentials_name_Text", 36, TextAlign.Left)).Anchor(UiAnchor.Top, 760, 50, 0, 140).Color = MenuStyle.Muted;
        nameField = card.Add(new InputField("credentialsNameField")
        {
            BackgroundColor = MenuStyle.Cream,
            CornerRadius = 14,
            FontSize = 40,
            TextColor = MenuStyle.Hardwood,
            CharacterLimit = 64,
        }).Anchor(UiAnchor.Top, 760, 90, 0, 192);
        card.Add(MenuStyle.Text("passwordCaption", "credentials_password_Text", 36, TextAlign.Left)).Anchor(UiAnchor.Top, 760, 50, 0, 300).Color = MenuStyle.Muted;
        passwordField = card.Add(new InputField("credentialsPasswordField")
        {
            BackgroundColor = MenuStyle.Cream,
            CornerRadius = 14,
            FontSize = 40,
            TextColor = MenuStyle.Hardwood,
            ContentType = ContentType.Password,
            CharacterLimit = 128,
        }).Anchor(UiAnchor.Top, 760, 90, 0, 352);
        error = card.Add(MenuStyle.Text("credentialsError", "", 34)).Anchor(UiAnchor.Top, 900, 70, 0, 455);
        error.Color = MenuStyle.Terracotta;
        cancelBtn = card.Add(MenuStyle.Button("credentialsCancelBtn", "cancel_title_Text", MenuStyle.Terracotta, OnClick_Cancel)).Anchor(UiAnchor.BottomLeft, 340, 100, 60, -40);
        signInBtn = card.Add(MenuStyle.Button("credentialsSignInBtn", "credentials_signin_btn_Text", MenuStyle.DeepGreen, OnClick_SignIn)).Anchor(UiAnchor.BottomRight, 340, 100, -60, -40);
        // Enter runs the same checks as the button; the event's own argument is ignored because
        // OnClick_SignIn reads both fields.
        nameField.OnSubmit += _ => OnClick_SignIn();
        passwordField.OnSubmit += _ => OnClick_SignIn();
        root.SetActive(false);
    }

    private readonly GameEngine _engine;
    private readonly Action<string, string> _submit;
    private readonly Action _cancel;
    public readonly Panel root;
    public readonly Label title, error;
    public readonly InputField nameField, passwordField;
    public readonly Button signInBtn, cancelBtn;

    public bool IsOpen => root.ActiveSelf;

    public void Show(string providerName)
    {
        title.Show("auth_signin_with_Text", providerName);
        error.Text = "";
        passwordField.Text = "";
        root.SetAsLastSibling();
        root.SetActive(true);
        // Focus goes to the first field left to fill: the name when it is empty, otherwise the
        // password, which was just cleared.
        _engine.Input.Focus(nameField.Text.Length == 0 ? nameField : passwordField);
    }

    /// <summary>The provider refused: the dialog opens again with the reason and the typed name kept.</summary>
    public void Reject(string reason)
    {
        // Show clears the error, so the reason, a text key, is set after it. The provider's name
        // is read back from the title's single argument, with a fixed name if there is none.
        Show(title.TextArgs is [string provider] ? provider : "Vonta ID");
        error.Show(reason);
    }

    public void OnClick_SignIn()
    {
        // A second click or Enter after the dialog has closed stops here, so one opening submits
        // at most once.
        if (!IsOpen) return;
        // A name of blanks counts as missing. The password is not trimmed, so its spaces are
        // passed on.
        var name = nameField.Text.Trim();
        if (name.Length == 0) { error.Show("credentials_name_missing_Text"); _engine.Input.Focus(nameField); return; }
        if (passwordField.Text.Length == 0) { error.Show("credentials_password_missing_Text"); _engine.Input.Focus(passwordField); return; }
        var password = passwordField.Text;
        // The password is not kept on screen once it has been handed over.
        passwordField.Text = "";
        root.SetActive(false);
        // Called last, with the dialog already hidden, so the callback may call Reject at once and
        // the reopened dialog stays open.
        _submit(name, password);
    }

    public void OnClick_Cancel()
    {
        if (!IsOpen) return;
        passwordField.Text = "";
        root.SetActive(false);
        _cancel();
    }
}
