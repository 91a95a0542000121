/*
 * Both methods replace the process-wide store and account, so nothing an earlier test wrote there
 * remains, and SignIn returns the very object it installs.
 */
using Torvane.Engine;
using Torvane.Services;

namespace Torvane.Game.Tests;

/// <summary>Puts the game's static account state (store token and loaded account) into a known shape.</summary>
internal static class TestAccount
{
    public static MyUser SignIn(string id = "me", string username = "Me", int xp = 42)
    {
        KeyValueStore.Default = KeyValueStore.InMemory();
        KeyValueStore.Default.SetString(AuthService.TOKEN_KEY, "token-value");
        var me = new MyUser { _id = id, username = username, xp = xp, email = "me@example.org" };
        AuthService.userAccount = me;
        return me;
    }

    /// <summary>
    /// With keepToken a token exists but no account is loaded, the half-signed-in state in which
    /// IsMine must be false.
    /// </summary>
    public static void SignOut(bool keepToken = false)
    {
        KeyValueStore.Default = KeyValueStore.InMemory();
        if (keepToken)
        {
            KeyValueStore.Default.SetString(AuthService.TOKEN_KEY, "token-value");
        }

        AuthService.userAccount = null;
    }
}
