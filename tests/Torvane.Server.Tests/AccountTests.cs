/*
 * Exercises the account endpoints over HTTP: creating accounts, bearer tokens, usernames, emailed
 * codes and portal sign-in. The tests are written once in an abstract class, which xUnit does not
 * run itself, and the two sealed classes at the end run them against SQLite and PostgreSQL. A
 * class shares one server through its fixture, so tests make fresh accounts, addresses and portal
 * users instead of counting on an empty database. Emailed codes are read back from the server's
 * data folder, and time passes by advancing the fixture's clock, not by waiting.
 */
using System.Net;
using Dapper;
using Torvane.Server.Security;

namespace Torvane.Server.Tests;

public abstract class AccountTests(ServerFixture fixture) : ServerTests(fixture)
{
    /// <summary>
    /// Cuts "Player." plus 32 hex digits to 18 characters, which keeps 11 random digits, enough to
    /// stay clear of other tests' addresses and their hourly limits. The capital P is deliberate
    /// input: it lets the tests show that an address keeps its spelling yet is matched without
    /// regard to case.
    /// </summary>
    private static string NewEmail() => $"Player.{Guid.NewGuid():N}"[..18] + "@example.com";

    [SkippableFact]
    public async Task New_accounts_get_distinct_server_chosen_names_and_tokens_that_sign_in()
    {
        var a = await Api.CreateAccountAsync();
        var b = await Api.CreateAccountAsync();
        Assert.NotEqual(a.Username, b.Username);
        Assert.NotEqual(a.Token, b.Token);
        Assert.Matches("^[0-9a-f]{24}$", a.Id);
        var me = (await Api.GetAsync("/auth/account", a.Token)).Ok().Json;
        Assert.Equal(a.Username, me.GetProperty("username").GetString());
        Assert.Equal("player", me.GetProperty("role").GetString());
        Assert.False(me.GetProperty("hasLinkedEmail").GetBoolean());
        Assert.Equal(0, me.GetProperty("xp").GetInt32());
    }

    [SkippableTheory]
    [InlineData("")]
    [InlineData("not-a-real-token")]
    [InlineData("Bearer ")]
    public async Task Account_calls_without_a_valid_token_are_refused(string token)
    {
        var reply = await Api.GetAsync("/auth/account", token);
        Assert.Equal(HttpStatusCode.Unauthorized, reply.Status);
    }

    [SkippableFact]
    public async Task The_database_keeps_only_the_hash_of_a_token()
    {
        var a = await Api.CreateAccountAsync();
        await using var connection = await Host.Backend.Db.OpenAsync();
        var hashes = (await connection.QueryAsync<string>("SELECT token_hash FROM tokens WHERE user_id = @id", new { id = a.Id })).ToList();
        // Comparing whole lists also proves that a new account has exactly one token row, not just
        // that the hash is among them.
        Assert.Equal([Secrets.Hash(a.Token)], hashes);
        // Looks for the raw token in the hash column over all users, so a token stored unhashed
        // for any account would be found.
        Assert.Equal(0, await connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM tokens WHERE token_hash = @t", new { t = a.Token }));
    }

    /// <summary>
    /// The first two names sit outside the length limits, at 3 and 17 characters; the rest have a
    /// legal length and fail on a space, a non-ASCII letter and a semicolon. The reply body is the
    /// bare code, with no JSON around it.
    /// </summary>
    [SkippableTheory]
    [InlineData("abc", "username_length_out_of_bounds")]
    [InlineData("abcdefghijklmnopq", "username_length_out_of_bounds")]
    [InlineData("two words", "username_contains_invalid_characters")]
    [InlineData("ünicode", "username_contains_invalid_characters")]
    [InlineData("semi;colon", "username_contains_invalid_characters")]
    public async Task Username_rules_answer_their_codes(string username, string code)
    {
        var a = await Api.CreateAccountAsync();
        var reply = await Api.PostFormAsync("/auth/updateUsername", a.Token, ("username", username));
        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
        Assert.Equal(code, reply.Body);
    }

    [SkippableFact]
    public async Task A_username_is_changed_once_and_taken_regardless_of_letter_case()
    {
        var a = await Api.CreateAccountAsync();
        var b = await Api.CreateAccountAsync();
        // Twelve characters with a dot, so it passes both the length and the character rules and
        // only uniqueness is left to decide.
        var name = "Ace." + Guid.NewGuid().ToString("N")[..8];
        (await Api.PostFormAsync("/auth/updateUsername", a.Token, ("username", name))).Ok();
        Assert.Equal(name, (await Api.GetAsync("/auth/account", a.Token)).Ok().Json.GetProperty("username").GetString());
        // The second account asks for the same name in capitals, so a comparison that minds case
        // would wrongly let it through.
        var taken = await Api.PostFormAsync("/auth/updateUsername", b.Token, ("username", name.ToUpperInvariant()));
        Assert.Equal("username_in_use", taken.Body);
        // The body carries the meaning here; the status is only held to the client error range.
        Assert.True((int)taken.Status is >= 400 and < 500);
    }

    /// <summary>
    /// The third address looks valid up to its line break, which could otherwise start a second
    /// header in the outgoing mail. The empty string covers a field that is sent but blank.
    /// </summary>
    [SkippableTheory]
    [InlineData("not-an-email")]
    [InlineData("a@b")]
    [InlineData("x@y.com\r\nBcc: z@w.com")]
    [InlineData("")]
    public async Task Malformed_addresses_are_not_valid(string email)
    {
        var a = await Api.CreateAccountAsync();
        var reply = await Api.PostFormAsync("/auth/sendEmailCode?intent=linkEmail", a.Token, ("email", email));
        Assert.Equal("email_not_valid", reply.Body);
    }

    [SkippableFact]
    public async Task Linking_an_email_then_signing_in_with_it_on_another_device()
    {
        var a = await Api.CreateAccountAsync();
        var email = NewEmail();
        (await Api.PostFormAsync("/auth/sendEmailCode?intent=linkEmail", a.Token, ("email", email))).Ok();
        var code = TestApi.ReadCode(Fixture.DataDir, email);
        Assert.Matches("^[0-9]{6}$", code);
        // Must differ from the real code whatever was drawn: "000000" normally, and "000001" when
        // the real code happens to be "000000".
        var wrong = code == "000000" ? "000001" : "000000";
        // One wrong try comes before the right one, to show that a mistake does not use up the
        // code.
        Assert.Equal("wrong_code", (await Api.PostFormAsync("/auth/linkEmail", a.Token, ("code", wrong))).Body);
        (await Api.PostFormAsync("/auth/linkEmail", a.Token, ("code", code))).Ok();
        var me = (await Api.GetAsync("/auth/account", a.Token)).Ok().Json;
        Assert.Equal(email, me.GetProperty("email").GetString());
        Assert.True(me.GetProperty("hasLinkedEmail").GetBoolean());

        var other = await Api.CreateAccountAsync();
        // The clash is reported when the code is requested, before any mail could be confirmed,
        // and the capitals show that the lookup ignores case.
        Assert.Equal("email_in_use", (await Api.PostFormAsync("/auth/sendEmailCode?intent=linkEmail", other.Token, ("email", email.ToUpperInvariant()))).Body);

        // A fresh install has only an anonymous token, or none at all.
        (await Api.PostFormAsync("/auth/sendEmailCode?intent=signIn", "", ("email", email))).Ok();
        var signInCode = TestApi.ReadCode(Fixture.DataDir, email);
        var signedIn = (await Api.PostFormAsync("/auth/signIn", "", ("email", email), ("code", signInCode))).Ok().Json;
        var token = signedIn.GetProperty("token").GetString()!;
        // Signing in issues a further token for the same account. Both tokens must then lead to
        // the same id, so the first device stays signed in.
        Assert.NotEqual(a.Token, token);
        Assert.Equal(a.Id, (await Api.GetAsync("/auth/account", token)).Ok().Json.GetProperty("_id").GetString());
        Assert.Equal(a.Id, (await Api.GetAsync("/auth/account", a.Token)).Ok().Json.GetProperty("_id").GetString());
    }

    [SkippableFact]
    public async Task Signing_in_with_an_unknown_address_is_refused()
    {
        _ = Api;
        var email = NewEmail();
        Assert.Equal("user_with_this_email_not_found", (await Api.PostFormAsync("/auth/sendEmailCode?intent=signIn", "", ("email", email))).Body);
        Assert.Equal("user_with_this_email_not_found", (await Api.PostFormAsync("/auth/signIn", "", ("email", email), ("code", "123456"))).Body);
    }

    /// <summary>
    /// The second value is the answer expected to the last try, which sends the first code drawn. A
    /// code that is spent, too old or absent gives code_expired; wrong_code means that another code
    /// is live and the digits do not match it.
    /// </summary>
    [SkippableTheory]
    [InlineData("expired", "code_expired")]
    [InlineData("used twice", "code_expired")]
    [InlineData("five wrong tries", "code_expired")]
    [InlineData("superseded", "wrong_code")]
    [InlineData("never sent", "code_expired")]
    public async Task Codes_are_short_lived_single_use_and_limited_in_tries(string scenario, string refusal)
    {
        var a = await Api.CreateAccountAsync();
        var email = NewEmail();
        if (scenario == "never sent")
        {
            Assert.Equal("code_expired", (await Api.PostFormAsync("/auth/linkEmail", a.Token, ("code", "123456"))).Body);
            return;
        }
        (await Api.PostFormAsync("/auth/sendEmailCode?intent=linkEmail", a.Token, ("email", email))).Ok();
        var code = TestApi.ReadCode(Fixture.DataDir, email);
        var wrong = code == "000000" ? "000001" : "000000";
        switch (scenario)
        {
            case "expired":
                // Exactly ten minutes is already too late, so the limit itself counts as expired.
                Fixture.Clock.Advance(TimeSpan.FromMinutes(10));
                break;
            case "used twice":
                (await Api.PostFormAsync("/auth/linkEmail", a.Token, ("code", code))).Ok();
                break;
            case "five wrong tries":
                // All five tries are still answered as wrong; it is the sixth, made below with the
                // right digits, that finds the code dead.
                for (var i = 0; i < 5; i++) Assert.Equal("wrong_code", (await Api.PostFormAsync("/auth/linkEmail", a.Token, ("code", wrong))).Body);
                break;
            case "superseded":
                (await Api.PostFormAsync("/auth/sendEmailCode?intent=linkEmail", a.Token, ("email", email))).Ok();
                // One time in a million the same digits are drawn again, and then the old code is the new one.
                if (TestApi.ReadCode(Fixture.DataDir, email) == code) return;
                break;
        }
        Assert.Equal(refusal, (await Api.PostFormAsync("/auth/linkEmail", a.Token, ("code", code))).Body);
    }

    [SkippableFact]
    public async Task Wrong_codes_sent_at_once_still_get_only_five_tries()
    {
        var a = await Api.CreateAccountAsync();
        var email = NewEmail();
        (await Api.PostFormAsync("/auth/sendEmailCode?intent=linkEmail", a.Token, ("email", email))).Ok();
        var wrong = TestApi.ReadCode(Fixture.DataDir, email) == "000000" ? "000001" : "000000";
        // Twenty requests race for five tries. If the server read the counter and wrote it back in
        // separate steps, several requests could see the same count and more than five would be
        // judged, so the exact split of 5 and 15 is the point of the test.
        var replies = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => Api.PostFormAsync("/auth/linkEmail", a.Token, ("code", wrong))));
        Assert.Equal(5, replies.Count(r => r.Body == "wrong_code"));
        Assert.Equal(15, replies.Count(r => r.Body == "code_expired"));
    }

    [SkippableFact]
    public async Task Codes_to_one_address_are_limited_per_hour()
    {
        var a = await Api.CreateAccountAsync();
        var email = NewEmail();
        // Five sends fit in the hour and each must succeed; the sixth is the first to be refused.
        for (var i = 0; i < 5; i++) (await Api.PostFormAsync("/auth/sendEmailCode?intent=linkEmail", a.Token, ("email", email))).Ok();
        var limited = await Api.PostFormAsync("/auth/sendEmailCode?intent=linkEmail", a.Token, ("email", email));
        Assert.Equal(HttpStatusCode.TooManyRequests, limited.Status);
        Assert.Equal("too_many_requests", limited.Body);
        // One minute more than the hour, so the earlier sends have left the window and sending
        // works again.
        Fixture.Clock.Advance(TimeSpan.FromMinutes(61));
        (await Api.PostFormAsync("/auth/sendEmailCode?intent=linkEmail", a.Token, ("email", email))).Ok();
    }

    [SkippableFact]
    public async Task Codes_asked_for_at_once_keep_the_hourly_limit_and_only_the_newest_is_live()
    {
        var a = await Api.CreateAccountAsync();
        var email = NewEmail();
        // Sent in parallel, twelve requests must split exactly into the five allowed and seven
        // refusals.
        var replies = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => Api.PostFormAsync("/auth/sendEmailCode?intent=linkEmail", a.Token, ("email", email))));
        Assert.Equal(5, replies.Count(r => r.Status == HttpStatusCode.OK));
        Assert.Equal(7, replies.Count(r => r.Body == "too_many_requests"));
        await using var connection = await Host.Backend.Db.OpenAsync();
        // Five codes were issued, yet just one row may still be unused, or an older code would
        // work beside the newest. The address is lowered first because the column holds it in
        // lower case while NewEmail has a capital.
        Assert.Equal(1L, await connection.ExecuteScalarAsync<long>(
            "SELECT COUNT(*) FROM email_codes WHERE email_lower = @email AND used = 0", new { email = email.ToLowerInvariant() }));
    }

    [SkippableFact]
    public async Task Portal_tokens_create_sign_in_and_link_accounts()
    {
        _ = Api;
        var portalUser = "ostrel-" + Guid.NewGuid().ToString("N");
        // Takes the expiry from the fixture's clock, which other tests move forward, so a token is
        // judged by the same time the server uses. A negative life gives a token that has already
        // run out.
        string Token(string user, TimeSpan life) => PortalTokens.Sign(ServerFixture.PORTAL_KEY, user, Fixture.Clock.GetUtcNow() + life);

        var created = (await Api.PostFormAsync("/auth/createAccount", null, ("ostrelToken", Token(portalUser, TimeSpan.FromMinutes(5))))).Ok().Json;
        var createdToken = created.GetProperty("token").GetString()!;
        var me = (await Api.GetAsync("/auth/account", createdToken)).Ok().Json;
        Assert.Equal(portalUser, me.GetProperty("ostrelId").GetString());

        var signedIn = (await Api.PostFormAsync("/auth/signInOstrel", "", ("ostrelToken", Token(portalUser, TimeSpan.FromMinutes(5))))).Ok().Json;
        Assert.Equal(me.GetProperty("_id").GetString(),
            (await Api.GetAsync("/auth/account", signedIn.GetProperty("token").GetString())).Ok().Json.GetProperty("_id").GetString());

        // Right user and a valid expiry, signed with another key, so only the signature can be the
        // reason for the refusal.
        var forged = PortalTokens.Sign("some-other-key-0123456789abcdef0123", portalUser, Fixture.Clock.GetUtcNow().AddMinutes(5));
        Assert.Equal(HttpStatusCode.Unauthorized, (await Api.PostFormAsync("/auth/signInOstrel", "", ("ostrelToken", forged))).Status);
        // Properly signed but one second past its expiry.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Api.PostFormAsync("/auth/signInOstrel", "", ("ostrelToken", Token(portalUser, TimeSpan.FromSeconds(-1))))).Status);
        // A good token for a portal user without an account is answered 404, not 401: the proof
        // holds, but there is nobody to sign in, and no account is made on the way.
        Assert.Equal(HttpStatusCode.NotFound, (await Api.PostFormAsync("/auth/signInOstrel", "", ("ostrelToken", Token("nobody-" + portalUser, TimeSpan.FromMinutes(5))))).Status);

        var other = await Api.CreateAccountAsync();
        // The portal user already belongs to the first account, so linking it to a second one
        // conflicts; a new portal user then links without trouble.
        Assert.Equal(HttpStatusCode.Conflict, (await Api.PostFormAsync("/auth/linkOstrelAccount", other.Token, ("ostrelToken", Token(portalUser, TimeSpan.FromMinutes(5))))).Status);
        var fresh = "ostrel-" + Guid.NewGuid().ToString("N");
        (await Api.PostFormAsync("/auth/linkOstrelAccount", other.Token, ("ostrelToken", Token(fresh, TimeSpan.FromMinutes(5))))).Ok();
        Assert.Equal(fresh, (await Api.GetAsync("/auth/account", other.Token)).Ok().Json.GetProperty("ostrelId").GetString());
    }

    [SkippableFact]
    public async Task Accounts_created_at_once_for_one_portal_user_all_succeed_and_one_is_linked()
    {
        _ = Api;
        var portalUser = "ostrel-" + Guid.NewGuid().ToString("N");
        var token = PortalTokens.Sign(ServerFixture.PORTAL_KEY, portalUser, Fixture.Clock.GetUtcNow().AddMinutes(5));
        var replies = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Api.PostFormAsync("/auth/createAccount", null, ("ostrelToken", token))));
        Assert.All(replies, r => r.Ok());
        // Each of the eight requests must get a working account, but only one may hold the portal
        // user. The others lose the race and keep an account that is not linked to it, rather than
        // failing.
        var linked = 0;
        foreach (var reply in replies)
        {
            var me = (await Api.GetAsync("/auth/account", reply.Json.GetProperty("token").GetString())).Ok().Json;
            if (me.GetProperty("ostrelId").GetString() == portalUser) linked++;
        }
        Assert.Equal(1, linked);
    }

    [SkippableFact]
    public async Task Tokens_and_codes_never_reach_the_log()
    {
        var a = await Api.CreateAccountAsync();
        var email = NewEmail();
        (await Api.PostFormAsync("/auth/sendEmailCode?intent=linkEmail", a.Token, ("email", email))).Ok();
        var code = TestApi.ReadCode(Fixture.DataDir, email);
        (await Api.PostFormAsync("/auth/linkEmail", a.Token, ("code", code))).Ok();
        (await Api.PostFormAsync("/auth/sendEmailCode?intent=signIn", a.Token, ("email", email))).Ok();
        var signInCode = TestApi.ReadCode(Fixture.DataDir, email);
        var second = (await Api.PostFormAsync("/auth/signIn", a.Token, ("email", email), ("code", signInCode))).Ok().Json.GetProperty("token").GetString()!;
        await Api.GetAsync("/track/user/self?intent=1", second);
        // The refused token contains the real one, so a server that logged rejected tokens would
        // be caught by the search below as well.
        await Api.GetAsync("/auth/account", "wrong" + second);

        var log = string.Join("\n", Fixture.Log.Lines);
        // Proves that requests do reach the log; otherwise the absence of secrets would also hold
        // for an empty one.
        Assert.Contains("/auth/linkEmail", log, StringComparison.Ordinal);
        foreach (var secret in new[] { a.Token, second, code, signInCode }) Assert.DoesNotContain(secret, log, StringComparison.Ordinal);
    }
}

/// <summary>
/// The class fixture gives this class one SQLite server for all its tests, handed on to the base
/// class through the constructor.
/// </summary>
public sealed class AccountTestsSqlite(SqliteServer server) : AccountTests(server), IClassFixture<SqliteServer>;

public sealed class AccountTestsPostgres(PostgresServer server) : AccountTests(server), IClassFixture<PostgresServer>;
