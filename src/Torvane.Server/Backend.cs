using System.Data.Common;
using Dapper;
using Torvane.Server.Api;
using Torvane.Server.Bucket;
using Torvane.Server.Data;
using Torvane.Server.Mail;
using Torvane.Server.Racing;
using Torvane.Server.Security;

namespace Torvane.Server;

/// <summary>The services every endpoint group shares, and who is asking.</summary>
public sealed class Backend(ServerOptions options, Database database, IContentBucket bucket, IMailSender mail, PortalTokens portal)
{
    private const string CALLER_ITEM = "torvane.caller";

    public ServerOptions Options { get; } = options;
    public Database Db { get; } = database;
    public IContentBucket Bucket { get; } = bucket;
    public IMailSender Mail { get; } = mail;
    public PortalTokens Portal { get; } = portal;
    public CourseCache Courses { get; } = new(bucket);
    public VoteQueue Votes { get; } = new(database);

    /// <summary>The key of the e-mail code hashes.</summary>
    public byte[] ServerKey { get; } = Secrets.LoadOrCreateServerKey(options.ServerKey, options.DataDir);

    /// <summary>Answers of list reads for callers without a token, good until the next write (or a second, for other instances' writes).</summary>
    public ListCache Lists { get; } = new(options.Clock);

    /// <summary>
    /// Each signed-in caller's fields of a cached list (votes, places, best times), good while the list is and until a
    /// finish on one of its tracks; one entry per caller and list, so this one holds more than <see cref="Lists"/>.
    /// </summary>
    public ListCache CallerLists { get; } = new(options.Clock, 16_384);

    /// <summary>The JSON settings every answer is written with.</summary>
    public System.Text.Json.JsonSerializerOptions Json { get; internal set; } = new(System.Text.Json.JsonSerializerDefaults.Web);

    /// <summary>Turns for reading and decoding uploads, so many large saves at once cannot take all the memory.</summary>
    public SemaphoreSlim SaveSlots { get; } = new(Math.Max(1, options.Limits.MaxConcurrentSaves));
    public TimeProvider Clock => Options.Clock;
    public LimitOptions Limits => Options.Limits;

    public DateTimeOffset Now => Clock.GetUtcNow();
    public long NowMs => Clock.GetUtcNow().ToUnixTimeMilliseconds();

    public string NewId() => Secrets.NewId(Now);

    /// <summary>The account of the request's "Authorization" token (the raw token, no scheme word), or null.</summary>
    /// <summary>The caller, looked up on <paramref name="connection"/> when the request already has one open.</summary>
    public async Task<UserRow?> GetCallerAsync(HttpContext context, DbConnection? connection = null)
    {
        if (context.Items.TryGetValue(CALLER_ITEM, out var cached)) return (UserRow?)cached;
        UserRow? user = null;
        var token = Secrets.NormalizeToken(context.Request.Headers.Authorization.ToString());
        if (token.Length is > 0 and <= 200)
        {
            var hash = Secrets.Hash(token);
            var generation = Db.AccountGeneration;
            // Accounts change only through writes that move this generation, so a caller read since the last one is still right.
            if (Lists.TryGet<UserRow>("caller/" + hash, generation, out var known))
            {
                context.Items[CALLER_ITEM] = known;
                return known;
            }
            const string sql = "SELECT u.* FROM tokens t JOIN users u ON u.id = t.user_id WHERE t.token_hash = @hash";
            if (connection is not null)
            {
                user = await connection.QuerySingleOrDefaultAsync<UserRow>(sql, new { hash });
            }
            else
            {
                await using var own = await Db.OpenAsync();
                user = await own.QuerySingleOrDefaultAsync<UserRow>(sql, new { hash });
            }
            if (user is not null) Lists.Put("caller/" + hash, generation, user);
        }
        context.Items[CALLER_ITEM] = user;
        return user;
    }

    public async Task<UserRow> RequireCallerAsync(HttpContext context, DbConnection? connection = null) =>
        await GetCallerAsync(context, connection) ?? throw Http.Unauthorized();

    /// <summary>Issues a new token for the account; only its hash is kept.</summary>
    public async Task<string> IssueTokenAsync(DbConnection connection, DbTransaction? transaction, string userId)
    {
        var token = Secrets.NewToken();
        await connection.ExecuteAsync(
            "INSERT INTO tokens (token_hash, user_id, created_at) VALUES (@hash, @userId, @now)",
            new { hash = Secrets.Hash(token), userId, now = NowMs }, transaction);
        return token;
    }
}
