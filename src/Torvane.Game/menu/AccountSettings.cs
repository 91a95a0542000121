using Torvane.Engine;
using Torvane.Engine.Gui;
using Torvane.Services;

namespace Torvane.Menu;

/// <summary>Rename the account, link an e-mail, sign into another account by e-mail code, sign out. The portal's buttons stay hidden off the portal.</summary>
public sealed class AccountSettings : Behaviour
{
    public const string SIGN_OUT_QUESTION = "A new random account will be created after you sign out, so the game can function properly.";

    public GameObject? settingsWindow;
    public GameObject? mainMenuWindow;
    public GameObject? settingsInnerWindow;
    public GameObject? verifyCodeWindow;
    public GameObject? linkEmailButton;
    public InputField? usernameInput;
    public Text? linkedAccountFooterEmail;
    public Text? mainMenuUsernameText;
    public GameObject? linkedAccountFooter;
    public GameObject? notLinkedAccountFooter;
    public GameObject? linkOstrelButton;
    public GameObject? importOstrelButton;
    public GameObject? ostrelLinkedNotice;
    public GameObject? ostrelNotLinkedNotice;

    [NonSerialized]
    private bool _isSavingUsername;

    public bool IsSavingUsername => _isSavingUsername;

    public void ShowSettingsWindow()
    {
        if (!AuthService.isAuthenticated)
        {
            Popup.ShowError("An anonymous account will be created soon.");
            return;
        }

        settingsWindow?.SetActive(true);
        settingsInnerWindow?.SetActive(true);
        mainMenuWindow?.SetActive(false);
        verifyCodeWindow?.SetActive(false);
        var me = AuthService.userAccount;
        bool linked = me is { hasLinkedEmail: true };
        linkEmailButton?.SetActive(!linked);
        if (linkedAccountFooterEmail is not null)
        {
            linkedAccountFooterEmail.Content = me?.email ?? "";
        }

        linkedAccountFooter?.SetActive(linked);
        notLinkedAccountFooter?.SetActive(!linked);
        usernameInput?.SetTextWithoutNotify(me?.username ?? "");

        // The portal's link and import exist only on the portal's page.
        linkOstrelButton?.SetActive(false);
        importOstrelButton?.SetActive(false);
        ostrelLinkedNotice?.SetActive(false);
        ostrelNotLinkedNotice?.SetActive(false);
    }

    public void CloseSettingsWindow()
    {
        mainMenuWindow?.SetActive(true);
        settingsWindow?.SetActive(false);
    }

    public void OnSaveUsernameTap()
    {
        if (_isSavingUsername || usernameInput is null)
        {
            return;
        }

        _isSavingUsername = true;
        string name = usernameInput.Text;
        AuthService.UpdateUsername(name, () =>
        {
            Popup.ShowSuccess("Username updated!");
            if (mainMenuUsernameText != null)
            {
                mainMenuUsernameText.Content = name;
            }
        }, error => Popup.ShowError(Translations.t(error)), () => _isSavingUsername = false);
    }

    public void OnSignOutTap() =>
        Popup.ShowConfirmation(SIGN_OUT_QUESTION, null, null, () =>
        {
            AuthService.SignOut();
            Navigation.Current.LoadScene(false, false);
        }, "Sign out");
}

/// <summary>The two steps of both e-mail flows: send a code to an address, then enter the code.</summary>
public sealed class EmailCodeVerifier : Behaviour
{
    public GameObject? accountSettingsWindow;
    public GameObject? emailCodeVerifierWindow;
    public Button? sendCodeButton;
    public GameObject? sendCodeLoadingIndicator;
    public Button? verifyCodeButton;
    public GameObject? verifyCodeLoadingIndicator;
    public InputField? emailField;
    public InputField? codeField;
    public Text? title;
    public Text? verifyCodeButtonText;
    public AccountSettings? accountSettings;

    /// <summary>Where the window goes back to when it was opened from somewhere else than the settings (the start-up overlay).</summary>
    public GameObject? returnTo;

    [NonSerialized]
    private EmailCodeIntent _intent;

    [NonSerialized]
    private bool _sendingCode;

    [NonSerialized]
    private bool _verifyingCode;

    public EmailCodeIntent Intent => _intent;

    public bool IsOpen => emailCodeVerifierWindow is { activeSelf: true };

    public void ShowEmailCodeVerifierLinkEmail() => Open(EmailCodeIntent.LinkEmail, "Link email", "Link email");

    public void ShowEmailCodeVerifierSignIn() => Open(EmailCodeIntent.SignIn, "Import account", "Sign in");

    private void Open(EmailCodeIntent intent, string heading, string verifyText)
    {
        _intent = intent;
        if (title is not null)
        {
            title.Content = heading;
        }

        if (verifyCodeButtonText is not null)
        {
            verifyCodeButtonText.Content = verifyText;
        }

        accountSettingsWindow?.SetActive(false);
        emailCodeVerifierWindow?.SetActive(true);
        sendCodeButton?.gameObject.SetActive(true);
        verifyCodeButton?.gameObject.SetActive(false);
        codeField?.gameObject.SetActive(false);
        if (emailField is not null)
        {
            emailField.ReadOnly = false;
            emailField.SetTextWithoutNotify("");
        }

        codeField?.SetTextWithoutNotify("");
        _sendingCode = false;
        _verifyingCode = false;
        sendCodeLoadingIndicator?.SetActive(false);
        verifyCodeLoadingIndicator?.SetActive(false);
    }

    public void CloseEmailCodeVerifierWindow()
    {
        emailCodeVerifierWindow?.SetActive(false);
        if (returnTo is not null)
        {
            returnTo.SetActive(true);
            returnTo = null;
        }
        else
        {
            accountSettingsWindow?.SetActive(true);
        }
    }

    public void SendCode()
    {
        if (_sendingCode || emailField is null)
        {
            return;
        }

        _sendingCode = true;
        sendCodeLoadingIndicator?.SetActive(true);
        AuthService.SendEmailCode(_intent, emailField.Text.Trim(), () =>
        {
            if (this == null)
            {
                return;
            }

            sendCodeButton?.gameObject.SetActive(false);
            verifyCodeButton?.gameObject.SetActive(true);
            emailField.ReadOnly = true;
            codeField?.gameObject.SetActive(true);
        }, error => Popup.ShowError(Translations.t(error)), () =>
        {
            _sendingCode = false;
            if (this != null)
            {
                sendCodeLoadingIndicator?.SetActive(false);
            }
        });
    }

    public void VerifyCode()
    {
        if (_verifyingCode || emailField is null || codeField is null)
        {
            return;
        }

        _verifyingCode = true;
        verifyCodeLoadingIndicator?.SetActive(true);
        string email = emailField.Text.Trim();
        string code = codeField.Text.Trim();
        void Always()
        {
            _verifyingCode = false;
            if (this != null)
            {
                verifyCodeLoadingIndicator?.SetActive(false);
            }
        }

        if (_intent == EmailCodeIntent.SignIn)
        {
            AuthService.SignIn(email, code, () =>
            {
                Navigation.Current.LoadScene(false, false, new MenuSetup { tryLinkOstrel = SdkProxy.IsOnOstrel });
            }, error => Popup.ShowError(Translations.t(error)), Always);
            return;
        }

        AuthService.LinkEmail(code, () =>
        {
            Popup.ShowSuccess("Email linked!");
            AuthService.LoadMyAccount(() =>
            {
                if (this != null && accountSettings != null)
                {
                    emailCodeVerifierWindow?.SetActive(false);
                    accountSettings.ShowSettingsWindow();
                }
            }, _ => Popup.ShowError("Email was linked, but failed to refresh account. Please reload the game."));
        }, error => Popup.ShowError(Translations.t(error)), Always);
    }
}
