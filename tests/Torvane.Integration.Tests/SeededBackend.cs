using System.Text.Json;
using Microsoft.Extensions.Logging;
using Torvane.Engine;
using Torvane.Server;
using Torvane.Services;

namespace Torvane.Integration.Tests;

/// <summary>
/// The real backend on a free loopback port for one test, seeded with sample tracks, its data and the
/// players' folders under one temporary root. Disposing it stops the server, forgets the signed-in
/// account and the data folder override the races set, and removes the root.
/// </summary>
internal sealed class SeededBackend : IAsyncDisposable
{
    private SeededBackend(string root, ServerHost server)
    {
        Root = root;
        Server = server;
    }

    /// <summary>The temporary folder holding the server's data; tests put players' folders in it too.</summary>
    public string Root { get; }

    public ServerHost Server { get; }

    public string Url => Server.Url;

    /// <summary>Starts a backend seeded with the named sample files, or with every sample when none is named.</summary>
    public static async Task<SeededBackend> StartAsync(string rootPrefix, params string[] samples)
    {
        string root = Directory.CreateTempSubdirectory(rootPrefix).FullName;
        string seed = Torvane.Server.Program.FindSeedFolder() ?? throw new InvalidOperationException("No sample tracks next to the test.");
        if (samples.Length > 0)
        {
            string chosen = Directory.CreateDirectory(Path.Combine(root, "seed")).FullName;
            foreach (var name in samples)
            {
                File.Copy(Path.Combine(seed, name), Path.Combine(chosen, name));
            }

            seed = chosen;
        }

        var server = await ServerHost.StartAsync(new ServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDir = Path.Combine(root, "server"),
            SeedFolder = seed,
            ConfigureLogging = logging => logging.ClearProviders(),
        });
        return new SeededBackend(root, server);
    }

    /// <summary>The verified tracks' names and ids, as the first page of the browser lists them.</summary>
    public async Task<List<(string Name, string Id)>> VerifiedTracksAsync()
    {
        using var http = new HttpClient();
        var tracks = JsonSerializer.Deserialize<JsonElement>(await http.GetStringAsync($"{Url}/track/verified/0/12"));
        return [.. tracks.EnumerateArray().Select(t => (t.GetProperty("name").GetString()!, t.GetProperty("_id").GetString()!))];
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        UserPaths.SetOverride(null);
        AuthService.userAccount = null;
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A log or database file still closing: the temp folder is cleaned up later anyway.
        }
    }
}
