/*
 * Creates accounts and signs players in, by a code sent to their e-mail address or by a portal
 * token, and links either one to an existing account. The e-mail path takes two requests:
 * `SendEmailCode` stores a keyed hash of a code and mails the code itself, then `SignIn` or
 * `LinkEmail` spends it through `ConsumeCodeAsync`. The email_codes table is the state the two
 * share, and it also supplies the counts for the hourly limits. Uniqueness is checked with a query
 * first, and a unique violation raised by a concurrent request is turned into a retry or a
 * conflict.
 */
using System.Data.Common;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Dapper;
using Torvane.Server.Data;
using Torvane.Server.Mail;
using Torvane.Server.Security;

namespace Torvane.Server.Api;

public static partial class AuthApi
{
    /// <summary>
    /// The name must match the policy registered with the rate limiter, or requests to the routes
    /// that require it fail.
    /// </summary>
    public const string ACCOUNT_LIMIT_POLICY = "account";
    /// <summary>
    /// A code is live while its failed_attempts is below this, so the fifth wrong try is the last
    /// one compared.
    /// </summary>
    private const int MAX_CODE_ATTEMPTS = 5;
    private static readonly TimeSpan _codeLifetime = TimeSpan.FromMinutes(10);

    /// <summary>
    /// The rate-limited routes are those that can be used without a signed-in caller; the others
    /// begin with `RequireCallerAsync`.
    /// </summary>
    public static void MapAuthApi(this IEndpointRouteBuilder app)
    {
        var auth = app.MapGroup("/auth");
        auth.MapPost("/createAccount", CreateAccount).RequireRateLimiting(ACCOUNT_LIMIT_POLICY);
        auth.MapGet("/account", Account);
        auth.MapPost("/updateUsername", UpdateUsername);
        auth.MapPost("/sendEmailCode", SendEmailCode).RequireRateLimiting(ACCOUNT_LIMIT_POLICY);
        auth.MapPost("/linkEmail", LinkEmail);
        auth.MapPost("/signIn", SignIn).RequireRateLimiting(ACCOUNT_LIMIT_POLICY);
        auth.MapPost("/signInOstrel", SignInOstrel).RequireRateLimiting(ACCOUNT_LIMIT_POLICY);
        auth.MapPost("/linkOstrelAccount", LinkOstrelAccount);
    }

    [GeneratedRegex("^[A-Za-z0-9._-]+$")]
    private static partial Regex UsernameCharacters();

    /// <summary>
    /// The domain needs at least one dot, so a bare host name is refused. Its labels take ASCII
    /// letters, digits and hyphens, so an international domain has to arrive in its encoded "xn--"
    /// form.
    /// </summary>
    [GeneratedRegex(@"^[^@\s""<>(),;:\\\[\]]+@[A-Za-z0-9-]+(\.[A-Za-z0-9-]+)+$")]
    private static partial Regex EmailShape();

    /// <summary>The rule a username breaks, or null when it is acceptable.</summary>
    public static string? CheckUsername(string username)
    {
        // Length is tested first, so a three-letter name with a forbidden character reports the
        // length error. An empty name ends here too.
        if (username.Length is < 4 or > 16) return ErrorCodes.USERNAME_LENGTH;
        if (!UsernameCharacters().IsMatch(username)) return ErrorCodes.USERNAME_CHARACTERS;
        return null;
    }

    /// <summary>
    /// The length test comes first, which bounds the text the pattern has to scan.
    /// </summary>
    public static bool IsValidEmail(string email) => email.Length <= 254 && EmailShape().IsMatch(email);

    private static async Task<IResult> CreateAccount(HttpContext context, Backend b)
    {
        var form = await Http.ReadFormAsync(context.Request, b.Limits.MaxFormBytes);
        string? portalUserId = null;
        // A missing or empty token gives an account without a portal link, and so does a token for
        // which `Verify` returns null. `RequirePortalUser` is stricter and answers 401 in that
        // last case.
        if (form.TryGetValue("ostrelToken", out var ostrelToken) && ostrelToken.Length > 0) portalUserId = b.Portal.Verify(ostrelToken);

        var response = await CreateAccountAsync(b, portalUserId);
        return TypedResults.Ok(response);
    }

    private static async Task<SignInResponse> CreateAccountAsync(Backend b, string? portalUserId)
    {
        // At most three tries, each in a fresh write transaction. The filter lets through a unique
        // violation on tries 1 and 2; one on the third reaches the caller, as does any other
        // exception at once.
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return await InsertAccountAsync(b, portalUserId);
            }
            catch (Exception e) when (attempt < 3 && b.Db.Dialect.IsUniqueViolation(e))
            {
                // Another account took the portal user or the drawn name between the check and the insert; the next try sees it.
            }
        }
    }

    private static Task<SignInResponse> InsertAccountAsync(Backend b, string? portalUserId) =>
        b.Db.WriteAsync(async (connection, transaction) =>
        {
            if (portalUserId is not null &&
                await connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM users WHERE ostrel_id = @portalUserId", new { portalUserId }, transaction) > 0)
            {
                // Already tied to another account: the new one stays unlinked rather than stealing the link.
                portalUserId = null;
            }
            // The user row and its first token are written in the same transaction, so an account
            // is not left behind without a token to reach it.
            var (id, username) = await InsertAnonymousUserAsync(b, connection, transaction, portalUserId);
            var token = await b.IssueTokenAsync(connection, transaction, id);
            return new SignInResponse(username, token);
        });

    /// <summary>An account with a server-chosen name "Racer" + digits, unique without regard to letter case.</summary>
    internal static async Task<(string Id, string Username)> InsertAnonymousUserAsync(Backend b, DbConnection connection, DbTransaction transaction, string? portalUserId)
    {
        // The id is drawn once and kept through the loop; only the name is drawn again.
        var id = b.NewId();
        for (var attempt = 0; ; attempt++)
        {
            // The first 20 draws use six digits. Later ones ask for 10 but are capped at 9,
            // because ten to the tenth power does not fit the int that GetInt32 takes.
            var digits = attempt < 20 ? 6 : 10;
            // The number is padded with zeros to its full width: 42 becomes "Racer000042". The
            // result has 11 or 14 characters, within the limits of `CheckUsername`.
            var username = "Racer" + RandomNumberGenerator.GetInt32(0, (int)Math.Pow(10, Math.Min(digits, 9))).ToString("D" + Math.Min(digits, 9));
            var taken = await connection.ExecuteScalarAsync<long>(
                "SELECT COUNT(*) FROM users WHERE username_lower = @lower", new { lower = username.ToLowerInvariant() }, transaction);
            // A taken name leads to another draw, and the loop sets no limit on how often. A name
            // taken after this check violates the unique rule at the insert, which
            // `CreateAccountAsync` answers by starting again.
            if (taken > 0) continue;
            await connection.ExecuteAsync(
                """
                INSERT INTO users (id, username, username_lower, email, email_lower, role, xp, money, ostrel_id, created_at, last_multiplayer_reward_at)
                VALUES (@id, @username, @lower, NULL, NULL, 'player', 0, 0, @portalUserId, @now, 0)
                """,
                new { id, username, lower = username.ToLowerInvariant(), portalUserId, now = b.NowMs }, transaction);
            return (id, username);
        }
    }

    private static async Task<IResult> Account(HttpContext context, Backend b)
    {
        var user = await b.RequireCallerAsync(context);
        return TypedResults.Ok(ToMyUser(user));
    }

    /// <summary>
    /// Builds the owner's view of an account. Null columns become empty strings, and XP beyond the
    /// range of int throws OverflowException instead of wrapping to a negative number.
    /// </summary>
    public static MyUser ToMyUser(UserRow user) => new()
    {
        _id = user.Id,
        username = user.Username,
        xp = checked((int)user.Xp),
        email = user.Email ?? "",
        role = user.Role,
        hasLinkedEmail = !string.IsNullOrEmpty(user.Email),
        ostrelId = user.OstrelId ?? "",
    };

    private static async Task<IResult> UpdateUsername(HttpContext context, Backend b)
    {
        var user = await b.RequireCallerAsync(context);
        var form = await Http.ReadFormAsync(context.Request, b.Limits.MaxFormBytes);
        var username = form.GetValueOrDefault("username", "");
        if (CheckUsername(username) is { } broken) throw Http.BadRequest(broken);
        try
        {
            await b.Db.WriteAsync(async (connection, transaction) =>
            {
                // The caller's own row is left out of the count, so a player can change just the
                // letter case of a name, such as "racer" to "Racer".
                var taken = await connection.ExecuteScalarAsync<long>(
                    "SELECT COUNT(*) FROM users WHERE username_lower = @lower AND id <> @id",
                    new { lower = username.ToLowerInvariant(), id = user.Id }, transaction);
                if (taken > 0) throw Http.Conflict(ErrorCodes.USERNAME_IN_USE);
                return await connection.ExecuteAsync(
                    "UPDATE users SET username = @username, username_lower = @lower WHERE id = @id",
                    new { username, lower = username.ToLowerInvariant(), id = user.Id }, transaction);
            });
        }
        catch (Exception e) when (b.Db.Dialect.IsUniqueViolation(e))
        {
            // Two requests can both find the name free. The one that then breaks the unique rule
            // gets the same answer as if the check had caught it.
            throw Http.Conflict(ErrorCodes.USERNAME_IN_USE);
        }
        return TypedResults.Ok(new { username });
    }

    private static async Task<IResult> SendEmailCode(HttpContext context, Backend b, ILogger<Backend> logger)
    {
        var intent = context.Request.Query["intent"].ToString();
        // The intent is stored with the code, hashed into it and used in the lookup, so a code
        // requested for signing in cannot link an address, nor the other way round.
        if (intent is not ("linkEmail" or "signIn")) throw Http.BadRequest("intent must be linkEmail or signIn");
        var form = await Http.ReadFormAsync(context.Request, b.Limits.MaxFormBytes);
        // `SignIn` trims and lower-cases the address in the same way. The two must stay alike,
        // because the lower-case form is both the lookup key and part of the code's hash.
        var email = form.GetValueOrDefault("email", "").Trim();
        if (!IsValidEmail(email)) throw Http.BadRequest(ErrorCodes.EMAIL_NOT_VALID);
        var emailLower = email.ToLowerInvariant();

        UserRow? caller = null;
        // Linking needs a signed-in caller, whose id is stored with the code. For signing in the
        // caller stays null, and the address alone identifies the account.
        if (intent == "linkEmail") caller = await b.RequireCallerAsync(context);
        var code = Secrets.NewEmailCode();
        var now = b.NowMs;

        // Who asks: a client's requests count against its own allowance, so one client cannot use up another's.
        var clientIp = (context.Connection.RemoteIpAddress ?? System.Net.IPAddress.None).ToString();
        var token = Secrets.NormalizeToken(context.Request.Headers.Authorization.ToString());
        // The token is kept as a hash, or as null when the request carries none. The queries below
        // compare it through an empty key in that case.
        var clientToken = token.Length > 0 ? Secrets.Hash(token) : null;
        var limits = b.Options.RateLimits;
        // The window slides: it covers the 60 minutes before this request, not the current clock
        // hour.
        var since = now - (long)TimeSpan.FromHours(1).TotalMilliseconds;

        var codeId = await b.Db.WriteAsync(async (connection, transaction) =>
        {
            // Codes to one address, or from one client, at once wait for each other, so the hourly limits hold.
            await b.Db.Dialect.LockKeyAsync(connection, transaction, "email:" + emailLower);
            // Every request takes the address key before the client key. Keeping that order
            // prevents two requests from each holding the key the other waits for.
            await b.Db.Dialect.LockKeyAsync(connection, transaction, "client:" + clientIp);
            var owner = await connection.QuerySingleOrDefaultAsync<string>(
                "SELECT id FROM users WHERE email_lower = @emailLower", new { emailLower }, transaction);
            // Asking for a code to the address already linked to the caller's own account is
            // allowed.
            if (intent == "linkEmail" && owner is not null && owner != caller!.Id) throw Http.Conflict(ErrorCodes.EMAIL_IN_USE);
            if (intent == "signIn" && owner is null) throw Http.NotFound(ErrorCodes.EMAIL_NOT_FOUND);

            // Counts four overlapping groups of the last hour's codes in one pass, used codes
            // included. SUM over no rows is NULL, hence the outer COALESCE. The first tally treats
            // a missing token as '', so requests without a token match each other; the fourth does
            // not, so they are never counted against a token.
            var sent = await connection.QuerySingleAsync<(long ToAddressByClient, long ToAddress, long FromIp, long FromToken)>(
                """
                SELECT
                    COALESCE(SUM(CASE WHEN email_lower = @emailLower AND client_ip = @clientIp AND COALESCE(client_token, '') = @tokenKey THEN 1 ELSE 0 END), 0),
                    COALESCE(SUM(CASE WHEN email_lower = @emailLower THEN 1 ELSE 0 END), 0),
                    COALESCE(SUM(CASE WHEN client_ip = @clientIp THEN 1 ELSE 0 END), 0),
                    COALESCE(SUM(CASE WHEN client_token = @tokenKey THEN 1 ELSE 0 END), 0)
                FROM email_codes WHERE created_at > @since AND (email_lower = @emailLower OR client_ip = @clientIp OR client_token = @tokenKey)
                """,
                new { emailLower, clientIp, tokenKey = clientToken ?? "", since }, transaction);
            // The counts exclude the code about to be made, so with a limit of 3 the third request
            // passes with a count of 2 and the fourth is refused. The token limit applies only
            // when a token was sent.
            if (sent.ToAddressByClient >= limits.EmailCodesPerHourPerAddress || sent.ToAddress >= limits.EmailCodesPerHourPerAddressAllClients ||
                sent.FromIp >= limits.EmailCodesPerHourPerNetworkAddress || (clientToken is not null && sent.FromToken >= limits.EmailCodesPerHourPerToken))
            {
                throw Http.TooMany();
            }

            // Only the newest code this client asked for is good; another client's request leaves it alone.
            await connection.ExecuteAsync(
                "UPDATE email_codes SET used = 1 WHERE email_lower = @emailLower AND intent = @intent AND used = 0 AND client_ip = @clientIp AND COALESCE(client_token, '') = @tokenKey",
                new { emailLower, intent, clientIp, tokenKey = clientToken ?? "" }, transaction);
            var id = b.NewId();
            // The row holds the hash and not the code, so the code cannot be read back later; a
            // repeat request has to create a new one.
            await connection.ExecuteAsync(
                """
                INSERT INTO email_codes (id, email, email_lower, intent, user_id, code_hash, created_at, expires_at, failed_attempts, used, client_ip, client_token)
                VALUES (@id, @email, @emailLower, @intent, @userId, @hash, @now, @expires, 0, 0, @clientIp, @clientToken)
                """,
                new
                {
                    id, email, emailLower, intent, userId = caller?.Id, hash = CodeHash(b, intent, emailLower, code), now,
                    expires = now + (long)_codeLifetime.TotalMilliseconds, clientIp, clientToken,
                },
                transaction);
            return id;
        });

        // Mail goes out after the write has finished, so the locks are not held while the mail
        // server answers. If sending fails, the stored row remains and counts towards the hourly
        // limits.
        await b.Mail.SendAsync(MailTexts.EmailCode(b.Options.Smtp?.From ?? "no-reply@torvane.local", email, code, intent, b.Options.SiteUrl));
        // The log names the code's row id, which allows tracing without revealing the code.
        logger.LogInformation("E-mail code {CodeId} sent for {Intent}", codeId, intent);
        return TypedResults.Ok(new { sent = true });
    }

    // Keyed, because a six-digit code is found from a plain hash of it in moments.
    private static string CodeHash(Backend b, string intent, string emailLower, string code) => Secrets.KeyedHash(b.ServerKey, intent + ":" + emailLower + ":" + code);

    /// <summary>
    /// Consumes the live code of the address and purpose that matches (each client that asked has its newest one live),
    /// or throws the code error the player sees. A wrong code counts as a wrong try against every live one.
    /// </summary>
    private static async Task<EmailCodeRow> ConsumeCodeAsync(Backend b, string intent, string emailLower, string? userId, string code)
    {
        var now = b.NowMs;
        var row = await b.Db.WriteAsync(async (connection, transaction) =>
        {
            // `SignIn` passes the address and a null user; `LinkEmail` passes the user and an
            // empty address, which the filter then leaves unused. The same filter serves the lock,
            // the read and the failure count, so all three see the same definition of a live code.
            var filter = "intent = @intent AND used = 0 AND expires_at > @now AND failed_attempts < @max AND " +
                         (userId is null ? "email_lower = @emailLower" : "user_id = @userId");
            var args = new { intent, emailLower, userId, now, max = MAX_CODE_ATTEMPTS };
            // Tries at once queue on the codes' rows and read the counts the others left, so five wrong tries stay five.
            var locked = await connection.ExecuteAsync("UPDATE email_codes SET used = used WHERE " + filter, args, transaction);
            // Nothing live covers a code that was never sent, is already used, is past its ten
            // minutes or has run out of tries. All of them are reported as expired.
            if (locked == 0) return ((EmailCodeRow?)null, "expired");
            var live = (await connection.QueryAsync<EmailCodeRow>("SELECT * FROM email_codes WHERE " + filter + " ORDER BY created_at DESC LIMIT 50", args, transaction)).ToList();
            if (live.Count == 0) return (null, "expired");
            // The hash is computed with each row's own address, since a linking caller does not
            // send it again. Spaces around the typed code are ignored.
            var match = live.FirstOrDefault(c => Secrets.FixedTimeEquals(CodeHash(b, intent, c.EmailLower, code.Trim()), c.CodeHash));
            if (match is null)
            {
                // Raises the count on all live rows, so having several codes out does not give
                // extra tries for each. Five wrong tries take a row from 0 to 5; it then fails the
                // filter, and even the right code is answered as expired.
                await connection.ExecuteAsync("UPDATE email_codes SET failed_attempts = failed_attempts + 1 WHERE " + filter, args, transaction);
                return (live[0], "wrong");
            }
            // The used = 0 condition makes the code single-use: if no row changes, something else
            // has spent it, and the result is "expired".
            var taken = await connection.ExecuteAsync("UPDATE email_codes SET used = 1 WHERE id = @id AND used = 0", new { id = match.Id }, transaction);
            return (match, taken == 1 ? "ok" : "expired");
        });
        // The outcome is carried out of the transaction as a value and thrown only here. Throwing
        // inside the write could undo the raised failure count.
        return row.Item2 switch
        {
            "ok" => row.Item1!,
            "wrong" => throw Http.BadRequest(ErrorCodes.WRONG_CODE),
            _ => throw Http.BadRequest(ErrorCodes.CODE_EXPIRED),
        };
    }

    private static async Task<IResult> LinkEmail(HttpContext context, Backend b)
    {
        var user = await b.RequireCallerAsync(context);
        var form = await Http.ReadFormAsync(context.Request, b.Limits.MaxFormBytes);
        // The form supplies just the code. The address to link comes from the stored row, so it is
        // the one the code was mailed to.
        var code = await ConsumeCodeAsync(b, "linkEmail", "", user.Id, form.GetValueOrDefault("code", ""));
        try
        {
            await b.Db.WriteAsync((connection, transaction) => connection.ExecuteAsync(
                "UPDATE users SET email = @email, email_lower = @lower WHERE id = @id", new { email = code.Email, lower = code.EmailLower, id = user.Id }, transaction));
        }
        catch (Exception e) when (b.Db.Dialect.IsUniqueViolation(e))
        {
            // The address was free or the caller's own when the code was requested, but another
            // account may have taken it since. The code is already spent by now, so another
            // attempt needs a new one.
            throw Http.Conflict(ErrorCodes.EMAIL_IN_USE);
        }
        return TypedResults.Ok(new { email = code.Email });
    }

    private static async Task<IResult> SignIn(HttpContext context, Backend b)
    {
        var form = await Http.ReadFormAsync(context.Request, b.Limits.MaxFormBytes);
        var email = form.GetValueOrDefault("email", "").Trim();
        if (!IsValidEmail(email)) throw Http.BadRequest(ErrorCodes.EMAIL_NOT_VALID);
        var emailLower = email.ToLowerInvariant();
        await using (var connection = await b.Db.OpenAsync())
        {
            var exists = await connection.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM users WHERE email_lower = @emailLower", new { emailLower });
            // Checked before the code is looked at, so an unknown address gets its own error
            // instead of an expired code.
            if (exists == 0) throw Http.NotFound(ErrorCodes.EMAIL_NOT_FOUND);
        }
        await ConsumeCodeAsync(b, "signIn", emailLower, null, form.GetValueOrDefault("code", ""));
        var response = await b.Db.WriteAsync(async (connection, transaction) =>
        {
            // Read again in the transaction that issues the token, because the address may have
            // left the account since the first check.
            var user = await connection.QuerySingleOrDefaultAsync<UserRow>("SELECT * FROM users WHERE email_lower = @emailLower", new { emailLower }, transaction)
                       ?? throw Http.NotFound(ErrorCodes.EMAIL_NOT_FOUND);
            return new SignInResponse(user.Username, await b.IssueTokenAsync(connection, transaction, user.Id));
        });
        return TypedResults.Ok(response);
    }

    private static string RequirePortalUser(Backend b, Dictionary<string, string> form)
    {
        // A server without portal settings answers 400 to every portal request; a token that
        // `Verify` turns down gives 401.
        if (!b.Portal.IsConfigured) throw Http.BadRequest("portal sign-in is not configured");
        return b.Portal.Verify(form.GetValueOrDefault("ostrelToken")) ?? throw new ApiException(StatusCodes.Status401Unauthorized, "invalid portal token");
    }

    private static async Task<IResult> SignInOstrel(HttpContext context, Backend b)
    {
        var form = await Http.ReadFormAsync(context.Request, b.Limits.MaxFormBytes);
        var portalUserId = RequirePortalUser(b, form);
        var response = await b.Db.WriteAsync(async (connection, transaction) =>
        {
            // An unknown portal user gets 404 and no account is made. Sending the same token to
            // createAccount makes one that is linked.
            var user = await connection.QuerySingleOrDefaultAsync<UserRow>("SELECT * FROM users WHERE ostrel_id = @portalUserId", new { portalUserId }, transaction)
                       ?? throw Http.NotFound("no account is linked to this portal user");
            return new SignInResponse(user.Username, await b.IssueTokenAsync(connection, transaction, user.Id));
        });
        return TypedResults.Ok(response);
    }

    private static async Task<IResult> LinkOstrelAccount(HttpContext context, Backend b)
    {
        var user = await b.RequireCallerAsync(context);
        var form = await Http.ReadFormAsync(context.Request, b.Limits.MaxFormBytes);
        var portalUserId = RequirePortalUser(b, form);
        try
        {
            await b.Db.WriteAsync(async (connection, transaction) =>
            {
                var owner = await connection.QuerySingleOrDefaultAsync<string>("SELECT id FROM users WHERE ostrel_id = @portalUserId", new { portalUserId }, transaction);
                // Linking the same portal user again succeeds and changes nothing. An account that
                // already has a different portal user gets its link replaced by the update below.
                if (owner is not null && owner != user.Id) throw Http.Conflict("this portal user is linked to another account");
                return await connection.ExecuteAsync("UPDATE users SET ostrel_id = @portalUserId WHERE id = @id", new { portalUserId, id = user.Id }, transaction);
            });
        }
        catch (Exception e) when (b.Db.Dialect.IsUniqueViolation(e))
        {
            // Covers two accounts claiming one portal user at once: both may pass the owner check,
            // and the unique rule stops the second update.
            throw Http.Conflict("this portal user is linked to another account");
        }
        return TypedResults.Ok(new { ostrelId = portalUserId });
    }
}
