namespace Torvane.Engine;

/// <summary>A user of the web game portal, as its SDK reports one.</summary>
public sealed class PortalUser
{
    public string id = "";
    public string username = "";
}

/// <summary>
/// The web game portal's SDK: accounts and sign-in tokens, gameplay events, mid-game ad breaks. Answers
/// arrive through the callbacks (error texts are empty on success).
/// </summary>
public interface IPortalSdk
{
    /// <summary>True only inside the portal's web page.</summary>
    bool IsAvailable { get; }

    void IsUserAccountAvailable(Action<bool> answer);

    void GetUserToken(Action<string, string> answer);

    void GetUser(Action<PortalUser?> answer);

    void ShowAccountLinkPrompt(Action<string, bool> answer);

    void ShowSignInPrompt(Action<string, PortalUser?> answer);

    void GameplayStart();

    void GameplayStop();

    void HappyTime();

    void RequestMidgameAd(Action? completed, Action<string>? failed);
}

/// <summary>The desktop has no portal: every question is answered "not available" at once, events go nowhere.</summary>
public sealed class AbsentPortalSdk : IPortalSdk
{
    public const string UNAVAILABLE = "The portal SDK is not available on this platform";

    public bool IsAvailable => false;

    public void IsUserAccountAvailable(Action<bool> answer) => answer(false);

    public void GetUserToken(Action<string, string> answer) => answer(UNAVAILABLE, "");

    public void GetUser(Action<PortalUser?> answer) => answer(null);

    public void ShowAccountLinkPrompt(Action<string, bool> answer) => answer(UNAVAILABLE, false);

    public void ShowSignInPrompt(Action<string, PortalUser?> answer) => answer(UNAVAILABLE, null);

    public void GameplayStart()
    {
    }

    public void GameplayStop()
    {
    }

    public void HappyTime()
    {
    }

    public void RequestMidgameAd(Action? completed, Action<string>? failed)
    {
    }
}
