using Microsoft.Extensions.Logging;
using System.Text.RegularExpressions;
using Torvane.Engine;
using Torvane.Server;
using Torvane.Server.Data;
using Torvane.Services;

namespace Torvane.Game.Tests.Services;

/// <summary>One real backend on a free loopback port with a temporary data folder, shared by the live service tests.</summary>
public sealed class LiveBackend : IAsyncLifetime
{
    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "torvane-game-services", Guid.NewGuid().ToString("N"));

    public ServerHost Host { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        var options = new ServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDir = DataDir,
            ContestCheckInterval = TimeSpan.FromHours(1),
            ConfigureLogging = logging => logging.ClearProviders(),
        };
        options.RateLimits.RequestsPerMinutePerAddress = 1_000_000;
        options.RateLimits.RequestsPerMinutePerAccount = 1_000_000;
        options.RateLimits.AccountActionsPerHourPerAddress = 1_000_000;
        options.RateLimits.MultiplayerRewardInterval = TimeSpan.Zero;
        Host = await ServerHost.StartAsync(options);
    }

    public async Task DisposeAsync()
    {
        await Host.DisposeAsync();
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open by the stopping server: the temp folder is cleaned up later anyway.
        }
    }

    public Task<bool> SetRoleAsync(string username, string role) => Seeder.SetRoleAsync(Host.Backend.Db, username, role);

    /// <summary>The code of the newest mail the outbox holds for <paramref name="email"/>.</summary>
    public string ReadCode(string email)
    {
        foreach (var file in Directory.GetFiles(Path.Combine(DataDir, "outbox"), "*.eml").OrderByDescending(Path.GetFileName, StringComparer.Ordinal))
        {
            var message = MimeKit.MimeMessage.Load(file);
            if (message.To.Mailboxes.Any(m => string.Equals(m.Address, email, StringComparison.OrdinalIgnoreCase)))
            {
                return Regex.Match(message.TextBody ?? "", @"\b(\d{6})\b").Groups[1].Value;
            }
        }

        throw new InvalidOperationException("No mail to " + email);
    }
}

[CollectionDefinition(NAME)]
public sealed class LiveBackendCollection : ICollectionFixture<LiveBackend>
{
    public const string NAME = "Live backend";
}

/// <summary>A headless engine whose services talk to the shared real backend, with calls that wait for their answers.</summary>
public abstract class LiveTest : IDisposable
{
    private readonly OnlineSettings _before = Globals.Online;
    private readonly GameData? _gameData = GameData.data;

    protected LiveTest(LiveBackend backend)
    {
        Backend = backend;
        Engine = EngineHost.Create(headless: true);
        KeyValueStore.Default = KeyValueStore.InMemory();
        AuthService.userAccount = null;
        Globals.Configure(new OnlineSettings { apiUrl = backend.Host.Url, bucketUrl = backend.Host.BucketUrl, websiteUrl = backend.Host.Url + "/" });
    }

    public LiveBackend Backend { get; }

    public EngineHost Engine { get; }

    public void Dispose()
    {
        Globals.Configure(_before);
        GameData.data = _gameData;
        AuthService.userAccount = null;
        GC.SuppressFinalize(this);
    }

    /// <summary>Runs a service call with success and error continuations and waits for one of them; returns the error text or null.</summary>
    protected string? Call(Action<Action, Action<string>> call)
    {
        string? error = null;
        bool done = false;
        call(() => done = true, e =>
        {
            error = e;
            done = true;
        });
        Pump.Until(Engine, () => done);
        return error;
    }

    /// <summary>Like <see cref="Call"/> for a call whose success hands over a value; fails the test on an error.</summary>
    protected T Get<T>(Action<Action<T>, Action<string>> call)
    {
        T? value = default;
        string? error = Call((ok, fail) => call(v =>
        {
            value = v;
            ok();
        }, fail));
        Assert.True(error is null, "The request failed: " + error);
        return value!;
    }

    /// <summary>A fresh anonymous account, signed in and loaded.</summary>
    protected MyUser NewAccount()
    {
        Assert.Null(Call((ok, fail) => AuthService.CreateNewAccount(ok, fail)));
        Assert.Null(Call((ok, fail) => AuthService.LoadMyAccount(ok, fail)));
        return AuthService.userAccount!;
    }
}
