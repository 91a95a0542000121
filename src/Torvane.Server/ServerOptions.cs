using Microsoft.Extensions.Logging;

namespace Torvane.Server;

/// <summary>Everything a backend instance needs to start; the defaults serve a local development setup.</summary>
public sealed class ServerOptions
{
    /// <summary>Addresses to listen on; a port of 0 picks a free port (read the bound one from <see cref="ServerHost.Url"/>).</summary>
    public string Urls { get; set; } = "http://127.0.0.1:5080";

    /// <summary>Folder for the SQLite database, the local bucket and the mail outbox.</summary>
    public string DataDir { get; set; } = "data";

    /// <summary>When set, PostgreSQL holds the data instead of SQLite (an Npgsql connection string).</summary>
    public string? PostgresConnectionString { get; set; }

    public BucketOptions Bucket { get; set; } = new();

    /// <summary>When absent, mail is written to DATA/outbox/ as one .eml file per message.</summary>
    public SmtpOptions? Smtp { get; set; }

    /// <summary>The game's public web address, used in mail texts and as the sender domain of the outbox.</summary>
    public string SiteUrl { get; set; } = "http://127.0.0.1:5080";

    /// <summary>Key that the portal signs its user tokens with; without one the portal sign-in endpoints refuse.</summary>
    public string? PortalTokenKey { get; set; }

    /// <summary>
    /// The server's own key (base64, at least 32 bytes) that e-mail code hashes are keyed with; every instance on one
    /// database needs the same. Without one it is made once and kept owner-only as DATA/server.key.
    /// </summary>
    public string? ServerKey { get; set; }

    public RateLimitOptions RateLimits { get; set; } = new();

    public LimitOptions Limits { get; set; } = new();

    /// <summary>How strictly submitted runs are checked before their time counts.</summary>
    public Racing.RunLimits Runs { get; set; } = new();

    public GameDataOptions GameData { get; set; } = new();

    /// <summary>The clock every rule reads (code expiry, contests, rate windows of stored records).</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Folder of sample track JSON files published and verified under the system account on first start; may be absent.</summary>
    public string? SeedFolder { get; set; }

    /// <summary>How often the contest schedule is looked at in the background; requests to the contest endpoints look as well.</summary>
    public TimeSpan ContestCheckInterval { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>How long a stop waits for requests in flight before it cuts them off.</summary>
    public TimeSpan ShutdownTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Extra logging setup (tests capture the log here).</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }
}

public sealed class BucketOptions
{
    /// <summary>Folder of the local bucket; defaults to DATA/bucket.</summary>
    public string? LocalFolder { get; set; }

    /// <summary>Path under which this server serves the local bucket.</summary>
    public string RoutePrefix { get; set; } = "/bucket";

    /// <summary>Seconds a client or CDN may cache a bucket file; the "?v=" keys change with the content.</summary>
    public int CacheSeconds { get; set; } = 3600;

    /// <summary>
    /// How long a file written under its journal row waits before it is flushed and the row dropped: longer gathers more
    /// files into one round (a file written again meanwhile is flushed once) and keeps more rows in the journal.
    /// </summary>
    public TimeSpan FlushDelay { get; set; } = TimeSpan.FromMilliseconds(100);
}

public sealed class SmtpOptions
{
    public string Host { get; set; } = "";
    public int Port { get; set; } = 587;
    public string? User { get; set; }
    public string? Password { get; set; }
    public bool UseStartTls { get; set; } = true;
    public string From { get; set; } = "no-reply@localhost";
}

public sealed class RateLimitOptions
{
    /// <summary>Off (--rate-limits off) turns the per-address, per-token and account-action limits off: for benchmarks and trusted networks.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Requests per minute from one address, all endpoints together.</summary>
    public int RequestsPerMinutePerAddress { get; set; } = 1200;

    /// <summary>Requests per minute under one account token.</summary>
    public int RequestsPerMinutePerAccount { get; set; } = 300;

    /// <summary>Account creations and sign-in attempts per hour from one address.</summary>
    public int AccountActionsPerHourPerAddress { get; set; } = 60;

    /// <summary>E-mail codes one client (network address and token) may have sent to one address per hour.</summary>
    public int EmailCodesPerHourPerAddress { get; set; } = 5;

    /// <summary>E-mail codes sent to one address per hour by all clients together, so nobody's mailbox is flooded.</summary>
    public int EmailCodesPerHourPerAddressAllClients { get; set; } = 20;

    /// <summary>E-mail codes one network address may ask for per hour, to any addresses.</summary>
    public int EmailCodesPerHourPerNetworkAddress { get; set; } = 30;

    /// <summary>E-mail codes one account token may ask for per hour, to any addresses.</summary>
    public int EmailCodesPerHourPerToken { get; set; } = 10;

    /// <summary>Shortest time between two multiplayer reward claims of one account.</summary>
    public TimeSpan MultiplayerRewardInterval { get; set; } = TimeSpan.FromSeconds(45);
}

public sealed class LimitOptions
{
    public int MaxFormBytes { get; set; } = 16 * 1024;
    public int MaxJsonBytes { get; set; } = 16 * 1024;
    public int MaxTrackJsonBytes { get; set; } = 1024 * 1024;
    public int MaxPieces { get; set; } = 5000;
    public int MaxImageBytes { get; set; } = 1024 * 1024;
    public int MaxImageEdge { get; set; } = 2048;
    public int MaxGhostBytes { get; set; } = 4 * 1024 * 1024;
    public int MaxSnapshots { get; set; } = 36000;
    public int MaxTrackNameLength { get; set; } = 64;
    /// <summary>Entries of a track's leaderboard sent with the full record.</summary>
    public int LeaderboardSize { get; set; } = 100;
    public int MaxPageSize { get; set; } = 50;

    /// <summary>New tracks one account may create in a day.</summary>
    public int NewTracksPerAccountPerDay { get; set; } = 100;

    /// <summary>Bytes of track JSON and pictures one account may upload in an hour.</summary>
    public long UploadBytesPerAccountPerHour { get; set; } = 64L * 1024 * 1024;

    /// <summary>
    /// Saves read and decoded at once: a decoded picture of the largest size takes 16 MB and tens of milliseconds of a core,
    /// so a quarter of the cores at most, and the rest stay free for the small requests.
    /// </summary>
    public int MaxConcurrentSaves { get; set; } = Math.Max(2, Environment.ProcessorCount / 4);

    /// <summary>How long a save waits for its turn before it is answered 503 "server busy".</summary>
    public TimeSpan SaveQueueTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>A player's plays or wins of one track count once in this time.</summary>
    public TimeSpan AnalyticsInterval { get; set; } = TimeSpan.FromHours(1);
}

/// <summary>Reward tables and the leveling rule, served by "/gameData" and used when rewards are granted.</summary>
public sealed class GameDataOptions
{
    public int LinearIncrement { get; set; } = 100;

    /// <summary>Experience by place of a three-player race, first place first; the last entry (after the third place) serves racers who did not finish.</summary>
    public int[] MultiplayerXp { get; set; } = [150, 100, 60, 30];

    public int ContestBaseXp3h { get; set; } = 100;
    public int ContestBaseXp6h { get; set; } = 200;
    public int ContestBaseXp12h { get; set; } = 400;

    /// <summary>Multiplier of the base experience by contest place (first place first); places beyond the list get 1.</summary>
    public double[] ContestPlaceMultipliers { get; set; } = [3, 2, 1.5];

    /// <summary>Money by contest place (first place first); places beyond the list get <see cref="ContestParticipationMoney"/>.</summary>
    public int[] ContestPlaceMoney { get; set; } = [100, 50, 25];
    public int ContestParticipationMoney { get; set; } = 10;

    /// <summary>Whether "doubleRewards" doubles a collect; the desktop has no rewarded ads to prove it, so it is off.</summary>
    public bool HonourDoubleRewards { get; set; }

    public int ContestBaseXp(int durationHours) => durationHours switch
    {
        3 => ContestBaseXp3h,
        6 => ContestBaseXp6h,
        12 => ContestBaseXp12h,
        _ => 0,
    };
}
