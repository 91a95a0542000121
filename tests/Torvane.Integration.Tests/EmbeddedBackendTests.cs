/*
 * Covers the two ways EmbeddedBackend.Start can go: with no address it runs a server inside the
 * process, on loopback, and with an address it only records where the game should connect. Both
 * outcomes show in the static Globals.serverUrl.
 */
using Torvane.App;
using Torvane.Engine;
using Torvane.Services;

namespace Torvane.Integration.Tests;

public sealed class EmbeddedBackendTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("torvane-embedded-").FullName;

    public void Dispose()
    {
        // The override is static and would otherwise keep pointing later tests at a deleted
        // folder.
        UserPaths.SetOverride(null);
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public async Task Without_a_server_address_the_game_serves_itself_with_the_sample_tracks_in_its_data_folder()
    {
        // Set before the start, because the backend puts its data folder under the user path.
        UserPaths.SetOverride(_dir);

        using (var backend = EmbeddedBackend.Start(null))
        {
            Assert.NotNull(backend);
            Assert.StartsWith("http://127.0.0.1:", Globals.serverUrl, StringComparison.Ordinal);
            Assert.NotNull(ServiceHelper.BackendReady);
            // Start returns before the server can answer, so the request has to wait for this
            // task.
            await ServiceHelper.BackendReady!.WaitAsync(TimeSpan.FromSeconds(30));

            using var http = new HttpClient();
            var verified = await http.GetStringAsync($"{Globals.serverUrl}/track/verified/0/12");
            Assert.Contains("\"_id\"", verified, StringComparison.Ordinal);
        }

        Assert.True(Directory.Exists(Path.Combine(_dir, EmbeddedBackend.DATA_FOLDER_NAME)));
    }

    [Fact]
    public void A_server_address_points_the_game_there_and_starts_nothing()
    {
        Assert.Null(EmbeddedBackend.Start("https://torvane.example/api/"));
        // The trailing slash is trimmed, since callers append paths that begin with one, such as
        // /track/verified.
        Assert.Equal("https://torvane.example/api", Globals.serverUrl);
        Assert.Throws<ArgumentException>(() => EmbeddedBackend.Start("ftp://torvane.example"));
    }
}
