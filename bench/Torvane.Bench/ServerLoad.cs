using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Torvane.Server;
using Torvane.Server.Data;

namespace Torvane.Bench;

/// <summary>
/// Whole-run load measurement of the backend on loopback: 64 concurrent clients against GET "/track/verified/0/12",
/// against finish submissions, and against a static bucket file of the same size served by the same server, which is
/// the limit the two are reported against. Run with: dotnet run -c Release --project bench/Torvane.Bench -- server-load
/// </summary>
public static class ServerLoad
{
    private const int CLIENTS = 64;
    private static readonly TimeSpan _warmUp = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan _measure = TimeSpan.FromSeconds(5);

    public static void Run() => RunAsync().GetAwaiter().GetResult();

    private sealed record Result(string Name, double RequestsPerSecond, double P99Ms, int Errors);

    public static async Task RunAsync()
    {
        var dir = Path.Combine(Path.GetTempPath(), "torvane-bench-" + Guid.NewGuid().ToString("N"));
        var options = new ServerOptions { Urls = "http://127.0.0.1:0", DataDir = dir };
        options.RateLimits.RequestsPerMinutePerAddress = int.MaxValue;
        options.RateLimits.RequestsPerMinutePerAccount = int.MaxValue;
        options.RateLimits.AccountActionsPerHourPerAddress = int.MaxValue;
        options.ConfigureLogging = logging => logging.SetMinimumLevel(LogLevel.Warning);
        await using var host = await ServerHost.StartAsync(options);
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = CLIENTS }) { BaseAddress = new Uri(host.Url) };

        var author = await CreateAccountAsync(http);
        var moderator = await CreateAccountAsync(http);
        await Seeder.SetRoleAsync(host.Backend.Db, moderator.Username, "moderator");
        var trackIds = new List<string>();
        for (var i = 0; i < 12; i++)
        {
            var id = await SaveTrackAsync(http, author, 40);
            trackIds.Add(id);
            using var verify = Request(HttpMethod.Post, $"/admin/track/verified/{id}/True", moderator.Token);
            verify.Content = new StringContent("", Encoding.UTF8, "application/json");
            (await http.SendAsync(verify)).EnsureSuccessStatusCode();
        }
        var page = await http.GetByteArrayAsync("/track/verified/0/12");
        await host.Backend.Bucket.PutAsync("bench/static.json", page);

        var racers = new List<(string Id, string Username, string Token)>();
        for (var i = 0; i < CLIENTS; i++) racers.Add(await CreateAccountAsync(http));
        var finishTrack = trackIds[0];

        var results = new List<Result>
        {
            await MeasureAsync("static file", http, (_, _) => Request(HttpMethod.Get, "/bucket/bench/static.json", "")),
            await MeasureAsync("GET /track/verified/0/12", http, (_, _) => Request(HttpMethod.Get, "/track/verified/0/12", "")),
            await MeasureAsync("POST /track/ID/finish", http, (client, n) =>
            {
                var racer = racers[client];
                // Alternating better and worse times exercises both the kept and the replaced path.
                var time = 60f - (n % 50 * 0.01f) + (n % 2 * 5f);
                var request = Request(HttpMethod.Post, $"/track/{finishTrack}/finish", racer.Token);
                request.Content = new StringContent(Ghost(finishTrack, racer.Id, time), Encoding.UTF8, "application/json");
                return request;
            }),
        };

        var limit = results[0];
        Console.WriteLine($"Backend load on loopback, {CLIENTS} concurrent clients, {_measure.TotalSeconds:0} s each, page of {page.Length} bytes ({host.Backend.Db.Dialect.Name})");
        Console.WriteLine($"{"case",-28} {"req/s",10} {"p99 ms",9} {"errors",7} {"req/s ratio",12} {"p99 ratio",10}");
        foreach (var r in results)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{r.Name,-28} {r.RequestsPerSecond,10:0} {r.P99Ms,9:0.00} {r.Errors,7} {r.RequestsPerSecond / limit.RequestsPerSecond,12:0.000} {r.P99Ms / limit.P99Ms,10:0.00}"));
        }
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
    }

    private static async Task<Result> MeasureAsync(string name, HttpClient http, Func<int, int, HttpRequestMessage> make)
    {
        var latencies = new List<double>[CLIENTS];
        var errors = 0;
        var start = Stopwatch.GetTimestamp();
        var measureFrom = start + (long)(_warmUp.TotalSeconds * Stopwatch.Frequency);
        var stopAt = measureFrom + (long)(_measure.TotalSeconds * Stopwatch.Frequency);
        var counted = new int[CLIENTS];
        await Task.WhenAll(Enumerable.Range(0, CLIENTS).Select(client => Task.Run(async () =>
        {
            latencies[client] = [];
            for (var n = 0; ; n++)
            {
                var sent = Stopwatch.GetTimestamp();
                if (sent >= stopAt) break;
                using var request = make(client, n);
                using var response = await http.SendAsync(request);
                await response.Content.ReadAsByteArrayAsync();
                var done = Stopwatch.GetTimestamp();
                if (!response.IsSuccessStatusCode) Interlocked.Increment(ref errors);
                if (sent < measureFrom) continue;
                latencies[client].Add((done - sent) * 1000.0 / Stopwatch.Frequency);
                counted[client]++;
            }
        })));
        var all = latencies.SelectMany(l => l).Order().ToList();
        var p99 = all.Count == 0 ? double.NaN : all[Math.Min(all.Count - 1, (int)Math.Ceiling(all.Count * 0.99) - 1)];
        return new Result(name, counted.Sum() / _measure.TotalSeconds, p99, errors);
    }

    private static HttpRequestMessage Request(HttpMethod method, string path, string token)
    {
        var request = new HttpRequestMessage(method, path);
        request.Headers.TryAddWithoutValidation("Authorization", token);
        return request;
    }

    private static string Digest(string text) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    private static async Task<(string Id, string Username, string Token)> CreateAccountAsync(HttpClient http)
    {
        var created = await http.PostAsync("/auth/createAccount", new FormUrlEncodedContent([]));
        var json = JsonDocument.Parse(await created.EnsureSuccessStatusCode().Content.ReadAsStringAsync()).RootElement;
        var token = json.GetProperty("token").GetString()!;
        using var request = Request(HttpMethod.Get, "/auth/account", token);
        var me = JsonDocument.Parse(await (await http.SendAsync(request)).Content.ReadAsStringAsync()).RootElement;
        return (me.GetProperty("_id").GetString()!, json.GetProperty("username").GetString()!, token);
    }

    private static async Task<string> SaveTrackAsync(HttpClient http, (string Id, string Username, string Token) author, int pieces)
    {
        var list = string.Join(",", Enumerable.Range(0, pieces).Select(i => $"{{\"id\":3,\"p\":[0,0,{i * 5}],\"r\":0,\"additions\":[]}}"));
        var track = $"{{\"_id\":\"\",\"name\":\"Bench track\",\"isPublic\":true,\"lapsCount\":0,\"trackPieces\":[{list}]}}";
        var rgb = new byte[320 * 180 * 3];
        Array.Fill(rgb, (byte)120);
        using var jpeg = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(rgb, 320, 180, StbImageWriteSharp.ColorComponents.RedGreenBlue, jpeg, 85);
        var image = jpeg.ToArray();
        var input = new StringBuilder(author.Id + image.Length);
        for (var i = 0; i < 20; i++) input.Append(image[image.Length - 1 - i]);
        input.Append(0).Append(pieces);
        var form = new MultipartFormDataContent { { new StringContent(track), "track" }, { new StringContent(Digest(input.ToString())), "i" } };
        var file = new ByteArrayContent(image);
        file.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
        form.Add(file, "image", "image.jpg");
        using var request = Request(HttpMethod.Post, "/track", author.Token);
        request.Content = form;
        return await (await http.SendAsync(request)).EnsureSuccessStatusCode().Content.ReadAsStringAsync();
    }

    private static string Ghost(string trackId, string userId, float time)
    {
        var snapshots = string.Join(",", Enumerable.Range(0, 100).Select(i => $"{{\"p\":[{i},0.5,2],\"r\":[0,0,0,1],\"t\":{i * 0.1f}}}"));
        var text = time.ToString("#.####", CultureInfo.InvariantCulture);
        var digest = Digest(trackId + userId + 100 + text);
        return string.Create(CultureInfo.InvariantCulture,
            $"{{\"snapshots\":[{snapshots}],\"finishTime\":{time},\"frequency\":10,\"carId\":0,\"carSkinId\":0,\"finishTimeString\":\"{text}\",\"i\":\"{digest}\",\"username\":\"\"}}");
    }
}
