/*
 * Checks that each accountKey has its own stored sign-in token. UseBackend swaps the global
 * settings, and AuthService must then answer from the entry of the backend now chosen. The
 * constructor puts an in-memory store in place, and Dispose brings the earlier settings back.
 */
using Torvane.Engine;
using Torvane.Services;

namespace Torvane.Game.Tests.Services;

public sealed class AccountPerBackendTests : IDisposable
{
    private readonly OnlineSettings _before = Globals.Online;

    public AccountPerBackendTests() => KeyValueStore.Default = KeyValueStore.InMemory();

    public void Dispose() => Globals.Configure(_before);

    private static void UseBackend(string accountKey) => Globals.Configure(new OnlineSettings { accountKey = accountKey });

    [Fact]
    public void Each_backend_address_keeps_its_own_account_and_the_embedded_one_keeps_the_old_entry()
    {
        // Written straight to the plain key, without a sign-in, so the embedded backend has to
        // read exactly this entry.
        KeyValueStore.Default.SetString(AuthService.TOKEN_KEY, "embedded-token");

        UseBackend("https://play.example.org");
        Assert.False(AuthService.isAuthenticated);
        AuthService.DoSignIn(new SignInResponse { token = "remote-token" });
        Assert.Equal("remote-token", AuthService.token);

        UseBackend("");
        Assert.Equal("embedded-token", AuthService.token);
        AuthService.SignOut();
        Assert.False(AuthService.isAuthenticated);

        UseBackend("https://play.example.org");
        Assert.Equal("remote-token", AuthService.token);
        UseBackend("https://other.example.org");
        Assert.Equal("", AuthService.token);
    }
}
