/*
 * Checks the limits on requests for e-mail codes, how the codes are stored, and that one token has
 * one request allowance however its header is written. Codes are read back from the data folder
 * through TestApi.ReadCode, so no mail is needed. Cases that lower a limit start a second server
 * like the fixture's, so that they neither use up nor inherit the counts of the shared one. The
 * same cases run on SQLite and on Postgres.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Dapper;

namespace Torvane.Server.Tests;

/// <summary>Who may ask for e-mail codes how often, and how the codes are kept.</summary>
public abstract class EmailCodeTests(ServerFixture fixture) : ServerTests(fixture)
{
    /// <summary>
    /// "Player." and the first 11 hex digits make 18 characters before the domain. The capital P
    /// makes the address differ from its lower-case form, which the hash check relies on.
    /// </summary>
    private static string NewEmail() => $"Player.{Guid.NewGuid():N}"[..18] + "@example.com";

    /// <summary>
    /// Goes through the whole linking flow with the code the server wrote to the data folder, and
    /// returns the address in its mixed case.
    /// </summary>
    private static async Task<string> LinkEmailAsync(TestApi api, string dataDir, Account who)
    {
        var email = NewEmail();
        (await api.PostFormAsync("/auth/sendEmailCode?intent=linkEmail", who.Token, ("email", email))).Ok();
        (await api.PostFormAsync("/auth/linkEmail", who.Token, ("code", TestApi.ReadCode(dataDir, email)))).Ok();
        return email;
    }

    [SkippableFact]
    public async Task A_client_asking_for_codes_to_someone_elses_address_uses_up_only_its_own_allowance_and_keeps_their_code_live()
    {
        var owner = await Api.CreateAccountAsync();
        var email = await LinkEmailAsync(Api, Fixture.DataDir, owner);
        // The owner's new device asks for a sign-in code; then another client asks for codes to the same address.
        var device = await Api.CreateAccountAsync();
        (await Api.PostFormAsync("/auth/sendEmailCode?intent=signIn", device.Token, ("email", email))).Ok();
        // Read before the other client's requests, so this is the code sent for the device and not
        // a later one.
        var code = TestApi.ReadCode(Fixture.DataDir, email);
        for (var i = 0; i < 5; i++) (await Api.PostFormAsync("/auth/sendEmailCode?intent=signIn", "", ("email", email))).Ok();
        // Five requests without a token pass and the sixth is refused. The device must be
        // untouched by that: its earlier code still signs in, and it may ask for another.
        Assert.Equal("too_many_requests", (await Api.PostFormAsync("/auth/sendEmailCode?intent=signIn", "", ("email", email))).Body);

        (await Api.PostFormAsync("/auth/signIn", device.Token, ("email", email), ("code", code))).Ok();
        (await Api.PostFormAsync("/auth/sendEmailCode?intent=signIn", device.Token, ("email", email))).Ok();
    }

    [SkippableFact]
    public async Task Code_requests_are_limited_per_token_and_per_network_address_whatever_the_address_asked_for()
    {
        await using var server = new FixtureLifetime(await ServerFixture.StartLikeAsync(Fixture, o =>
        {
            o.RateLimits.EmailCodesPerHourPerToken = 2;
            o.RateLimits.EmailCodesPerHourPerNetworkAddress = 4;
        }));
        var api = server.Fixture.Api!;
        var first = await api.CreateAccountAsync();
        var second = await api.CreateAccountAsync();
        (await api.PostFormAsync("/auth/sendEmailCode?intent=linkEmail", first.Token, ("email", NewEmail()))).Ok();
        (await api.PostFormAsync("/auth/sendEmailCode?intent=linkEmail", "Bearer " + first.Token, ("email", NewEmail()))).Ok();
        // The plain and the "Bearer" form count as one token, so this is its third request against
        // a limit of 2. The refusal must not count towards the address limit of 4, or the second
        // request of the other account below would already be the fifth.
        Assert.Equal("too_many_requests", (await api.PostFormAsync("/auth/sendEmailCode?intent=linkEmail", first.Token, ("email", NewEmail()))).Body);
        (await api.PostFormAsync("/auth/sendEmailCode?intent=linkEmail", second.Token, ("email", NewEmail()))).Ok();
        (await api.PostFormAsync("/auth/sendEmailCode?intent=linkEmail", second.Token, ("email", NewEmail()))).Ok();
        // Four from the loopback address: a fresh token does not get round that.
        var third = await api.CreateAccountAsync();
        // This token has asked for nothing yet, so only the limit per network address can refuse
        // it.
        Assert.Equal("too_many_requests", (await api.PostFormAsync("/auth/sendEmailCode?intent=linkEmail", third.Token, ("email", NewEmail()))).Body);
        // Going past a full hour lets the earlier requests drop out of the count.
        server.Fixture.Clock.Advance(TimeSpan.FromMinutes(61));
        (await api.PostFormAsync("/auth/sendEmailCode?intent=linkEmail", third.Token, ("email", NewEmail()))).Ok();
    }

    [SkippableFact]
    public async Task Code_hashes_are_keyed_with_the_server_key_kept_owner_only()
    {
        var who = await Api.CreateAccountAsync();
        var email = NewEmail();
        (await Api.PostFormAsync("/auth/sendEmailCode?intent=linkEmail", who.Token, ("email", email))).Ok();
        var code = TestApi.ReadCode(Fixture.DataDir, email);
        await using var connection = await Host.Backend.Db.OpenAsync();
        var stored = await connection.ExecuteScalarAsync<string>("SELECT code_hash FROM email_codes WHERE email_lower = @e", new { e = email.ToLowerInvariant() });

        // The hashed text holds the intent and the lower-case address besides the code, so the
        // same digits give another hash for another intent or address.
        var text = Encoding.UTF8.GetBytes($"linkEmail:{email.ToLowerInvariant()}:{code}");
        // A plain SHA-256 could be recomputed from the table's contents and a tried code; the
        // stored value must need the server key as well.
        Assert.NotEqual(Convert.ToHexStringLower(SHA256.HashData(text)), stored);
        var keyFile = Path.Combine(Fixture.DataDir, "server.key");
        Assert.Equal(Convert.ToHexStringLower(HMACSHA256.HashData(Convert.FromBase64String(File.ReadAllText(keyFile)), text)), stored);
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
    }

    [SkippableFact]
    public async Task A_token_has_one_request_allowance_however_its_header_is_spelled()
    {
        await using var server = new FixtureLifetime(await ServerFixture.StartLikeAsync(Fixture, o => o.RateLimits.RequestsPerMinutePerAccount = 3));
        var api = server.Fixture.Api!;
        // Sent without a token, so it does not count for the new account. The three spellings that
        // follow use up the limit of 3.
        var created = (await api.PostFormAsync("/auth/createAccount", null)).Ok().Json.GetProperty("token").GetString()!;
        (await api.GetAsync("/auth/account", created)).Ok();
        (await api.GetAsync("/auth/account", "Bearer " + created)).Ok();
        (await api.GetAsync("/auth/account", "  " + created + " ")).Ok();
        // A lower-case scheme and extra spaces still name the same token, so this fourth request
        // is refused.
        var limited = await api.GetAsync("/auth/account", "bearer   " + created);
        Assert.Equal((HttpStatusCode.TooManyRequests, "too_many_requests"), (limited.Status, limited.Body));
    }
}

public sealed class EmailCodeTestsSqlite(SqliteServer server) : EmailCodeTests(server), IClassFixture<SqliteServer>;

public sealed class EmailCodeTestsPostgres(PostgresServer server) : EmailCodeTests(server), IClassFixture<PostgresServer>;
