using System.Net;
using System.Threading.RateLimiting;
using Dapper;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.RateLimiting;
using Torvane.Server.Api;
using Torvane.Server.Bucket;
using Torvane.Server.Contests;
using Torvane.Server.Data;
using Torvane.Server.Mail;
using Torvane.Server.Security;

namespace Torvane.Server;

/// <summary>A running backend: the dedicated executable, the game's embedded mode and the tests all start it here.</summary>
public sealed class ServerHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private int _disposed;

    private ServerHost(WebApplication app, string url, Backend backend)
    {
        _app = app;
        Url = url;
        Backend = backend;
    }

    /// <summary>The first bound address, with the real port when 0 was asked for (no trailing slash).</summary>
    public string Url { get; }

    /// <summary>The bucket's public base address on this server.</summary>
    public string BucketUrl => Url + Backend.Options.Bucket.RoutePrefix.TrimEnd('/');

    public Backend Backend { get; }

    public IServiceProvider Services => _app.Services;

    static ServerHost() => DefaultTypeMap.MatchNamesWithUnderscores = true;

    public static Database OpenDatabase(ServerOptions options)
    {
        OwnerOnly.CreateFolder(options.DataDir);
        if (!string.IsNullOrEmpty(options.PostgresConnectionString)) return new Database(new PostgresDialect(options.PostgresConnectionString), options.Bucket.FlushDelay);
        var file = Path.Combine(Path.GetFullPath(options.DataDir), "torvane.db");
        OwnerOnly.RestrictFile(file);
        return new Database(new SqliteDialect(file), options.Bucket.FlushDelay);
    }

    public static async Task<ServerHost> StartAsync(ServerOptions options, CancellationToken cancellationToken = default)
    {
        var database = OpenDatabase(options);
        await database.MigrateAsync();
        var bucket = new LocalBucket(options.Bucket.LocalFolder ?? Path.Combine(options.DataDir, "bucket"));
        IMailSender mail = options.Smtp is { Host.Length: > 0 } smtp ? new SmtpMailSender(smtp) : new OutboxMailSender(Path.Combine(options.DataDir, "outbox"));
        var backend = new Backend(options, database, bucket, mail, new PortalTokens(options.PortalTokenKey, options.Clock));

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(ServerHost).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.WebHost.UseUrls(options.Urls);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            // Endpoints set their own smaller limits; this is the ceiling for anything unrouted.
            kestrel.Limits.MaxRequestBodySize = options.Limits.MaxTrackJsonBytes + options.Limits.MaxImageBytes + options.Limits.MaxGhostBytes;
            kestrel.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
        });
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Information);
        options.ConfigureLogging?.Invoke(builder.Logging);

        // A stop (SIGTERM, SIGINT, or the embedding program) lets requests in flight finish, but not for ever.
        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = options.ShutdownTimeout);
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(database);
        builder.Services.AddSingleton<IContentBucket>(bucket);
        builder.Services.AddSingleton(mail);
        builder.Services.AddSingleton(backend);
        builder.Services.AddSingleton<ContestScheduler>();
        builder.Services.AddHostedService<ContestTimer>();
        builder.Services.ConfigureHttpJsonOptions(json =>
        {
            json.SerializerOptions.DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull;
            // The shared records are written exactly as the game writes them; the server's own records keep the web naming.
            WireJson.UseRecordMapping(json.SerializerOptions);
        });
        builder.Services.AddRateLimiter(limiter => ConfigureRateLimits(limiter, options.RateLimits));

        var app = builder.Build();
        // Answers written ahead of time (cached lists) use exactly the settings of every other answer.
        backend.Json = app.Services.GetRequiredService<Microsoft.Extensions.Options.IOptions<Microsoft.AspNetCore.Http.Json.JsonOptions>>().Value.SerializerOptions;
        app.UseMiddleware<ErrorMiddleware>();
        if (options.RateLimits.Enabled) app.UseRateLimiter();
        app.MapAuthApi();
        app.MapGameDataApi();
        app.MapUserProfileApi();
        app.MapNotificationApi();
        app.MapTrackApi();
        app.MapContestApi();
        app.MapChallengeApi();
        app.MapAdminApi();
        app.MapMultiplayerApi();
        app.MapBucketApi(options.Bucket);
        app.MapFallback(() => Http.Error(StatusCodes.Status404NotFound, "not found"));

        var logger = app.Services.GetRequiredService<ILogger<ServerHost>>();
        // A crash can leave files written for transactions that never committed, or committed ones not yet moved in place.
        var (kept, dropped) = await bucket.RepairAsync(key => BucketRepair.CommittedVersionAsync(database, key));
        var replayed = await BucketJournal.ReplayAsync(database, bucket);
        var swept = await BucketRepair.SweepAsync(database, bucket);
        if (kept + dropped + replayed + swept > 0)
        {
            logger.LogWarning(
                "Bucket repaired after an unclean stop: {Kept} committed files put in place, {Replayed} written again from the journal, {Dropped} left-over files and {Swept} files of deleted rows removed",
                kept + replayed, replayed, dropped, swept);
        }
        await Seeder.SeedAsync(backend, logger);
        await app.StartAsync(cancellationToken);
        var url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
        logger.LogInformation("Torvane backend on {Url} ({Storage})", url, database.Dialect.Name);
        return new ServerHost(app, url, backend);
    }

    private static void ConfigureRateLimits(RateLimiterOptions limiter, RateLimitOptions limits)
    {
        limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        limiter.OnRejected = async (context, cancellationToken) =>
        {
            if (context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter))
            {
                context.HttpContext.Response.Headers.RetryAfter = ((int)Math.Ceiling(retryAfter.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
            context.HttpContext.Response.ContentType = "text/plain; charset=utf-8";
            await context.HttpContext.Response.WriteAsync(ErrorCodes.TOO_MANY_REQUESTS, cancellationToken);
        };
        // Every request counts against its address and, when it carries one, against its token.
        limiter.GlobalLimiter = PartitionedRateLimiter.CreateChained(
            PartitionedRateLimiter.Create<HttpContext, string>(context => RateLimitPartition.GetFixedWindowLimiter(
                AddressOf(context), _ => Window(limits.RequestsPerMinutePerAddress, TimeSpan.FromMinutes(1)))),
            PartitionedRateLimiter.Create<HttpContext, string>(context =>
            {
                // The same token however the header spells it ("Bearer T", spaces), so variants share one allowance.
                var token = Secrets.NormalizeToken(context.Request.Headers.Authorization.ToString());
                return token.Length == 0
                    ? RateLimitPartition.GetNoLimiter("")
                    : RateLimitPartition.GetFixedWindowLimiter(Secrets.Hash(token), _ => Window(limits.RequestsPerMinutePerAccount, TimeSpan.FromMinutes(1)));
            }));
        limiter.AddPolicy(AuthApi.ACCOUNT_LIMIT_POLICY, context => RateLimitPartition.GetFixedWindowLimiter(
            AddressOf(context), _ => Window(limits.AccountActionsPerHourPerAddress, TimeSpan.FromHours(1))));
    }

    private static FixedWindowRateLimiterOptions Window(int permits, TimeSpan window) =>
        new() { PermitLimit = Math.Max(1, permits), Window = window, QueueLimit = 0, AutoReplenishment = true };

    private static string AddressOf(HttpContext context) => (context.Connection.RemoteIpAddress ?? IPAddress.None).ToString();

    public Task StopAsync() => _app.StopAsync();

    /// <summary>Completes when the host is asked to stop: SIGTERM or SIGINT for the dedicated executable, or <see cref="StopAsync"/>.</summary>
    public Task WaitForShutdownAsync()
    {
        var stopping = _app.Services.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping;
        var asked = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        stopping.Register(() => asked.TrySetResult());
        return asked.Task;
    }

    /// <summary>Stops taking requests, waits for those in flight (up to <see cref="ServerOptions.ShutdownTimeout"/>) and closes the database.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        await _app.StopAsync();
        await _app.DisposeAsync();
        await Backend.Db.DisposeAsync();
    }
}
