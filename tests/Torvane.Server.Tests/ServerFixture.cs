using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Npgsql;
using Torvane.Server;

namespace Torvane.Server.Tests;

/// <summary>A clock the tests move by hand.</summary>
public sealed class ManualClock : TimeProvider
{
    private DateTimeOffset _now = new(2030, 5, 6, 7, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => _now;

    public void Advance(TimeSpan by) => _now += by;
}

/// <summary>Keeps every log line the server writes, at every level.</summary>
public sealed class CaptureLoggerProvider : ILoggerProvider
{
    public ConcurrentQueue<string> Lines { get; } = new();

    public ILogger CreateLogger(string categoryName) => new CaptureLogger(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class CaptureLogger(CaptureLoggerProvider owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.Lines.Enqueue($"{category}: {formatter(state, exception)} {exception}");
    }
}

/// <summary>A real server on a free loopback port with its own data folder; on PostgreSQL with its own database.</summary>
public abstract class ServerFixture : IAsyncLifetime
{
    public const string PORTAL_KEY = "portal-test-key-0123456789abcdef0123456789";

    private string? _databaseName;

    public ServerHost? Host { get; private set; }
    public TestApi? Api { get; private set; }
    public ManualClock Clock { get; } = new();
    public CaptureLoggerProvider Log { get; } = new();
    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "torvane-server-tests", Guid.NewGuid().ToString("N"));

    protected abstract string? AdminConnectionString { get; }

    public string? SkipReason { get; private set; }

    /// <summary>Settings of this fixture's server beyond the test defaults, applied when it starts.</summary>
    public Action<ServerOptions>? Adjust { get; init; }

    /// <summary>A server of its own on the same storage as <paramref name="like"/>, started with <paramref name="adjust"/>.</summary>
    public static async Task<ServerFixture> StartLikeAsync(ServerFixture like, Action<ServerOptions> adjust)
    {
        ServerFixture fixture = like is PostgresServer ? new PostgresServer { Adjust = adjust } : new SqliteServer { Adjust = adjust };
        await fixture.InitializeAsync();
        Skip.If(fixture.SkipReason is not null, fixture.SkipReason);
        return fixture;
    }

    public ServerOptions Options(Action<ServerOptions>? adjust = null)
    {
        var options = new ServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDir = DataDir,
            Clock = Clock,
            PortalTokenKey = PORTAL_KEY,
            ContestCheckInterval = TimeSpan.FromHours(1),
            ConfigureLogging = logging =>
            {
                logging.SetMinimumLevel(LogLevel.Trace);
                logging.AddProvider(Log);
                logging.AddFilter<CaptureLoggerProvider>(null, LogLevel.Trace);
            },
        };
        options.RateLimits.RequestsPerMinutePerAddress = 1_000_000;
        options.RateLimits.RequestsPerMinutePerAccount = 1_000_000;
        options.RateLimits.AccountActionsPerHourPerAddress = 1_000_000;
        // Every test client shares the loopback address.
        options.RateLimits.EmailCodesPerHourPerNetworkAddress = 1_000_000;
        adjust?.Invoke(options);
        return options;
    }

    public async Task InitializeAsync()
    {
        var admin = AdminConnectionString;
        string? connection = null;
        if (this is PostgresServer)
        {
            if (string.IsNullOrEmpty(admin))
            {
                SkipReason = "TORVANE_TEST_POSTGRES is not set";
                return;
            }
            _databaseName = "torvane_test_" + Guid.NewGuid().ToString("N")[..12];
            await using (var c = new NpgsqlConnection(admin))
            {
                await c.OpenAsync();
                await using var create = new NpgsqlCommand($"CREATE DATABASE {_databaseName}", c);
                await create.ExecuteNonQueryAsync();
            }
            connection = new NpgsqlConnectionStringBuilder(admin) { Database = _databaseName }.ToString();
        }
        Host = await ServerHost.StartAsync(Options(o =>
        {
            o.PostgresConnectionString = connection;
            Adjust?.Invoke(o);
        }));
        Api = new TestApi(Host.Url);
    }

    public async Task DisposeAsync()
    {
        Api?.Dispose();
        if (Host is not null) await Host.DisposeAsync();
        if (_databaseName is not null)
        {
            NpgsqlConnection.ClearAllPools();
            await using var c = new NpgsqlConnection(AdminConnectionString);
            await c.OpenAsync();
            await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {_databaseName} WITH (FORCE)", c);
            await drop.ExecuteNonQueryAsync();
        }
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

public sealed class SqliteServer : ServerFixture
{
    protected override string? AdminConnectionString => null;
}

public sealed class PostgresServer : ServerFixture
{
    protected override string? AdminConnectionString => Environment.GetEnvironmentVariable("TORVANE_TEST_POSTGRES");
}

/// <summary>Base of every test class: one shared server, skipped on PostgreSQL when no database is configured.</summary>
public abstract class ServerTests(ServerFixture fixture)
{
    protected ServerFixture Fixture { get; } = fixture;

    protected TestApi Api
    {
        get
        {
            Skip.If(Fixture.SkipReason is not null, Fixture.SkipReason);
            return Fixture.Api!;
        }
    }

    protected ServerHost Host => Fixture.Host!;
}
