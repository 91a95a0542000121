using Torvane.Engine;

namespace Torvane.Services;

/// <summary>What the backend may send when it wants an e-mail code; sent as a word in the query.</summary>
public enum EmailCodeIntent
{
    LinkEmail = 0,
    SignIn = 1,
}

/// <summary>The answer of every call that issues an account token.</summary>
public sealed class SignInResponse
{
    public string username = "";
    public string token = "";
}

/// <summary>
/// The signed-in account as every screen reads it, and the requests that create, load, change, sign into
/// and sign out of it. The stored token is the only persistent account state; it is never logged.
/// </summary>
public static partial class AuthService
{
    public const string TOKEN_KEY = "token";

    /// <summary>The loaded account record; null until it is loaded and again after a sign-in or sign-out.</summary>
    public static MyUser? userAccount
    {
        get => GameSession.Current.account;
        set => GameSession.Current.account = value;
    }

    /// <summary>True when a non-empty token is stored; says nothing about whether the account is loaded.</summary>
    public static bool isAuthenticated => token.Length > 0;

    /// <summary>The stored token exactly as the backend issued it, or the empty text.</summary>
    public static string token => KeyValueStore.Default.GetString(TokenKey, "") ?? "";

    /// <summary>
    /// The store entry holding the token of the backend in use: "token" for the embedded backend, as it always
    /// was, and one entry per remote address, so pointing the game at another server neither sends it a
    /// token it never issued nor overwrites the account kept for the first.
    /// </summary>
    public static string TokenKey => Globals.Online.accountKey is { Length: > 0 } scope ? TOKEN_KEY + "@" + scope : TOKEN_KEY;

    /// <summary>Creates an account with a server-chosen name; on the portal it is tied to the portal user when possible.</summary>
    public static void CreateNewAccount(Action onProfileCreated, Action<string> onError, Action? always = null)
    {
        if (!SdkProxy.IsOnOstrel)
        {
            Log.Info("Not on Ostrel, create anonymous account");
            CreateNewAccountInternal("", onProfileCreated, onError, always);
            return;
        }

        Log.Info("On Ostrel, check if user account available");
        Platform.Portal.IsUserAccountAvailable(available =>
        {
            if (!available)
            {
                Log.Info("User account not available, create anonymous account");
                CreateNewAccountInternal("", onProfileCreated, onError, always);
                return;
            }

            Platform.Portal.GetUserToken((error, portalToken) =>
            {
                if (string.IsNullOrEmpty(error))
                {
                    Log.Info("Will attempt to link new account to this Ostrel account.");
                    CreateNewAccountInternal(portalToken, onProfileCreated, onError, always);
                }
                else
                {
                    Log.Error("Failed to get token: " + error + ", new account will not be linked to this Ostrel account");
                    CreateNewAccountInternal("", onProfileCreated, onError, always);
                }
            });
        });
    }

    /// <summary>Posts "/auth/createAccount"; the "ostrelToken" field is sent only when a portal token is given.</summary>
    public static void CreateNewAccountInternal(string? ostrelToken, Action onProfileCreated, Action<string> onError, Action? always = null)
    {
        var fields = new List<KeyValuePair<string, string>>();
        if (!string.IsNullOrEmpty(ostrelToken))
        {
            fields.Add(new("ostrelToken", ostrelToken));
        }

        SendSignIn(WebRequest.PostForm(ServiceHelper.Api("/auth/createAccount"), fields), answer =>
        {
            Log.Info("Created random account, username: " + answer.username);
            onProfileCreated();
        }, onError, always);
    }

    public static void LoadMyAccount(Action onAccountLoaded, Action<string> onError, Action? always = null) =>
        ServiceHelper.SendRequest<MyUser>(WebRequest.Get(ServiceHelper.Api("/auth/account")), account =>
        {
            userAccount = account;
            Log.Info("Loaded my account, username: " + account.username + ", id: " + account._id + ", ostrel id: " + account.ostrelId);
            onAccountLoaded();
        }, onError, always);

    public static void UpdateUsername(string username, Action onComplete, Action<string> onError, Action? always = null)
    {
        username ??= "";
        ServiceHelper.SendRequest(WebRequest.PostForm(ServiceHelper.Api("/auth/updateUsername"), [new("username", username)]), _ =>
        {
            if (userAccount is { } me)
            {
                me.username = username;
            }

            onComplete();
            Log.Info("Username updated!");
        }, onError, always);
    }

    public static void SendEmailCode(EmailCodeIntent intent, string email, Action onComplete, Action<string> onError, Action? always = null)
    {
        string word = intent switch
        {
            EmailCodeIntent.LinkEmail => "linkEmail",
            EmailCodeIntent.SignIn => "signIn",
            _ => "",
        };
        var req = WebRequest.PostForm(ServiceHelper.Api("/auth/sendEmailCode?intent=" + word), [new("email", email ?? "")]);
        ServiceHelper.SendRequest(req, _ =>
        {
            onComplete();
            Log.Info("Email code sent!");
        }, onError, always);
    }

    public static void LinkEmail(string code, Action onComplete, Action<string> onError, Action? always = null) =>
        ServiceHelper.SendRequest(WebRequest.PostForm(ServiceHelper.Api("/auth/linkEmail"), [new("code", code ?? "")]), _ =>
        {
            onComplete();
            Log.Info("Email linked!");
        }, onError, always);

    /// <summary>Signs into the account of <paramref name="email"/>; the stored token is replaced, the account record cleared.</summary>
    public static void SignIn(string email, string code, Action onComplete, Action<string> onError, Action? always = null)
    {
        var req = WebRequest.PostForm(ServiceHelper.Api("/auth/signIn"), [new("email", email ?? ""), new("code", code ?? "")]);
        SendSignIn(req, _ =>
        {
            onComplete();
            Log.Info("Signed in!");
        }, onError, always);
    }

    public static void SignInWithOstrelToken(Action onComplete, Action<string> onError, Action? always = null) =>
        Platform.Portal.GetUserToken((error, portalToken) =>
        {
            if (!string.IsNullOrEmpty(error))
            {
                onError("Failed to get Ostrel token: " + error);
                return;
            }

            var req = WebRequest.PostForm(ServiceHelper.Api("/auth/signInOstrel"), [new("ostrelToken", portalToken ?? "")]);
            SendSignIn(req, _ =>
            {
                onComplete();
                Log.Info("Signed in with Ostrel!");
            }, onError, always);
        });

    /// <summary>Ties the current account to the portal user, then reloads it; the caller's callbacks follow the reload.</summary>
    public static void LinkOstrelAccount(Action onComplete, Action<string> onError, Action? always = null) =>
        Platform.Portal.GetUserToken((error, portalToken) =>
        {
            if (!string.IsNullOrEmpty(error))
            {
                onError("Failed to get Ostrel token: " + error);
                return;
            }

            var req = WebRequest.PostForm(ServiceHelper.Api("/auth/linkOstrelAccount"), [new("ostrelToken", portalToken ?? "")]);
            ServiceHelper.SendRequest(req, _ =>
            {
                Log.Info("Ostrel account linked, reloading my account");
                LoadMyAccount(onComplete, onError, always);
            }, onError, static () => { });
        });

    // An answer without a token would sign the player out while reporting success, and one with line breaks
    // or other control characters could never be sent back as a header: either changes nothing instead.
    private static void SendSignIn(WebRequest req, Action<SignInResponse> signedIn, Action<string> onError, Action? always) =>
        ServiceHelper.SendRequest<SignInResponse>(req, answer =>
        {
            if (string.IsNullOrEmpty(answer.token) || answer.token.Any(char.IsControl))
            {
                Log.Error("The sign-in answer carried no usable token");
                onError(ServiceHelper.UNEXPECTED_ANSWER);
                return;
            }

            DoSignIn(answer);
            signedIn(answer);
        }, onError, always);

    /// <summary>Stores the issued token and forgets the loaded account; callers reload the menu or the account.</summary>
    public static void DoSignIn(SignInResponse signInResponse)
    {
        ArgumentNullException.ThrowIfNull(signInResponse);
        userAccount = null;
        KeyValueStore.Default.SetString(TokenKey, signInResponse.token ?? "");
        KeyValueStore.Default.Save();
    }

    public static void SignOut()
    {
        userAccount = null;
        KeyValueStore.Default.DeleteKey(TokenKey);
        KeyValueStore.Default.Save();
    }
}
