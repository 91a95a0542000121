/*
 * Runs the account settings window and the two-step e-mail code window that opens from it.
 * AccountSettings fills its widgets from AuthService.userAccount on each opening, so a changed
 * account shows up after ShowSettingsWindow runs again. EmailCodeVerifier keeps the intent chosen
 * at opening and uses it both to request the code and to decide what the entered code does. A
 * successful link reloads the account and returns to the settings, while signing in or out loads
 * the scene again. Requests report back through callbacks, and busy flags turn away a second tap
 * while one is running.
 */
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

    /// <summary>
    /// Set while a rename request is out, so a second tap returns early; the last callback given to
    /// UpdateUsername clears it.
    /// </summary>
    [NonSerialized]
    private bool _isSavingUsername;

    public bool IsSavingUsername => _isSavingUsername;

    public void ShowSettingsWindow()
    {
        // Without a signed-in account there is nothing to fill in, so the windows stay as they are
        // and only the message appears.
        if (!AuthService.isAuthenticated)
        {
            Popup.ShowError("An anonymous account will be created soon.");
            return;
        }

        settingsWindow.Live()?.SetActive(true);
        settingsInnerWindow.Live()?.SetActive(true);
        mainMenuWindow.Live()?.SetActive(false);
        verifyCodeWindow.Live()?.SetActive(false);
        var me = AuthService.userAccount;
        // The pattern is false for a null account too, which is then shown as not linked, with an
        // empty address and username.
        bool linked = me is { hasLinkedEmail: true };
        linkEmailButton.Live()?.SetActive(!linked);
        if (linkedAccountFooterEmail != null)
        {
            linkedAccountFooterEmail.Content = me?.email ?? "";
        }

        linkedAccountFooter.Live()?.SetActive(linked);
        notLinkedAccountFooter.Live()?.SetActive(!linked);
        usernameInput.Live()?.SetTextWithoutNotify(me?.username ?? "");

        // The portal's link and import exist only on the portal's page.
        linkOstrelButton.Live()?.SetActive(false);
        importOstrelButton.Live()?.SetActive(false);
        ostrelLinkedNotice.Live()?.SetActive(false);
        ostrelNotLinkedNotice.Live()?.SetActive(false);
    }

    public void CloseSettingsWindow()
    {
        mainMenuWindow.Live()?.SetActive(true);
        settingsWindow.Live()?.SetActive(false);
    }

    public void OnSaveUsernameTap()
    {
        if (_isSavingUsername || usernameInput == null)
        {
            return;
        }

        _isSavingUsername = true;
        // Read once before the request, so the success callback shows the name that was sent even
        // if the field is edited in the meantime.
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
            // Signing out comes before the load, so the scene starts loading with the old account
            // already signed out.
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

    /// <summary>
    /// Set by Open and read by both SendCode and VerifyCode, so a code is used for the same flow it
    /// was requested for.
    /// </summary>
    [NonSerialized]
    private EmailCodeIntent _intent;

    /// <summary>
    /// Blocks a second SendCode until the finishing callback clears it; _verifyingCode does the
    /// same for VerifyCode.
    /// </summary>
    [NonSerialized]
    private bool _sendingCode;

    [NonSerialized]
    private bool _verifyingCode;

    public EmailCodeIntent Intent => _intent;

    /// <summary>
    /// A window that is not assigned counts as closed, because the pattern fails on null.
    /// </summary>
    public bool IsOpen => emailCodeVerifierWindow is { activeSelf: true };

    public void ShowEmailCodeVerifierLinkEmail() => Open(EmailCodeIntent.LinkEmail, "Link email", "Link email");

    public void ShowEmailCodeVerifierSignIn() => Open(EmailCodeIntent.SignIn, "Import account", "Sign in");

    private void Open(EmailCodeIntent intent, string heading, string verifyText)
    {
        _intent = intent;
        if (title != null)
        {
            title.Content = heading;
        }

        if (verifyCodeButtonText != null)
        {
            verifyCodeButtonText.Content = verifyText;
        }

        accountSettingsWindow.Live()?.SetActive(false);
        emailCodeVerifierWindow.Live()?.SetActive(true);
        // Each opening starts at the first step, with the send button shown and the code field and
        // verify button hidden. SendCode's success callback swaps them.
        sendCodeButton.Live()?.gameObject.SetActive(true);
        verifyCodeButton.Live()?.gameObject.SetActive(false);
        codeField.Live()?.gameObject.SetActive(false);
        if (emailField != null)
        {
            // An earlier successful SendCode leaves the address locked, so it has to be unlocked
            // for a new one.
            emailField.ReadOnly = false;
            emailField.SetTextWithoutNotify("");
        }

        codeField.Live()?.SetTextWithoutNotify("");
        _sendingCode = false;
        _verifyingCode = false;
        sendCodeLoadingIndicator.Live()?.SetActive(false);
        verifyCodeLoadingIndicator.Live()?.SetActive(false);
    }

    public void CloseEmailCodeVerifierWindow()
    {
        emailCodeVerifierWindow.Live()?.SetActive(false);
        // The return target serves one close: it is cleared after use, so the next close goes to
        // the settings unless returnTo is set again.
        if (returnTo != null)
        {
            returnTo.SetActive(true);
            returnTo = null;
        }
        else
        {
            accountSettingsWindow.Live()?.SetActive(true);
        }
    }

    public void SendCode()
    {
        if (_sendingCode || emailField == null)
        {
            return;
        }

        _sendingCode = true;
        sendCodeLoadingIndicator.Live()?.SetActive(true);
        AuthService.SendEmailCode(_intent, emailField.Text.Trim(), () =>
        {
            // The answer can arrive after this behaviour was destroyed, for example by a scene
            // load; its widgets must not be touched then.
            if (this == null)
            {
                return;
            }

            sendCodeButton.Live()?.gameObject.SetActive(false);
            verifyCodeButton.Live()?.gameObject.SetActive(true);
            // VerifyCode reads the address from this field again, so it is locked to keep it the
            // one the code was sent to.
            emailField.ReadOnly = true;
            codeField.Live()?.gameObject.SetActive(true);
        }, error => Popup.ShowError(Translations.t(error)), () =>
        {
            // The flag is a plain field and can be cleared even after destruction, unlike the
            // indicator, which needs the check below.
            _sendingCode = false;
            if (this != null)
            {
                sendCodeLoadingIndicator.Live()?.SetActive(false);
            }
        });
    }

    public void VerifyCode()
    {
        if (_verifyingCode || emailField == null || codeField == null)
        {
            return;
        }

        _verifyingCode = true;
        verifyCodeLoadingIndicator.Live()?.SetActive(true);
        string email = emailField.Text.Trim();
        string code = codeField.Text.Trim();
        // Finishing callback shared by the sign-in and link requests; it frees the button for
        // another try.
        void Always()
        {
            _verifyingCode = false;
            if (this != null)
            {
                verifyCodeLoadingIndicator.Live()?.SetActive(false);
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
            // ShowSettingsWindow reads hasLinkedEmail from the loaded account, so the account is
            // refreshed first; otherwise the window would still offer the link button. If the
            // refresh fails, this window stays open and the message asks for a reload.
            AuthService.LoadMyAccount(() =>
            {
                if (this != null && accountSettings != null)
                {
                    emailCodeVerifierWindow.Live()?.SetActive(false);
                    accountSettings.ShowSettingsWindow();
                }
            }, _ => Popup.ShowError("Email was linked, but failed to refresh account. Please reload the game."));
        }, error => Popup.ShowError(Translations.t(error)), Always);
    }
}
