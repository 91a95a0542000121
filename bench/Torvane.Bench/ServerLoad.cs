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
    private const int PIECES = 40;
    private const int MAX_PIECES = 5000;
    private const int GHOST_VARIANTS = 8;
    private static readonly TimeSpan _warmUp = TimeSpan.FromSeconds(1);
    private static TimeSpan _measure = TimeSpan.FromSeconds(5);

    // Only the cases whose name holds this text (and the static file, the limit), for looking at one case closely.
    private static string? _only;

    public static void Run(string[] args)
    {
        if (Environment.GetEnvironmentVariable("BENCH_MIN_THREADS") is { } m) ThreadPool.SetMinThreads(int.Parse(m), int.Parse(m));
        RunAsync(args).GetAwaiter().GetResult();
    }

    private sealed record Result(string Name, double RequestsPerSecond, double P99Ms, int Errors, double CpuMsPerRequest, string Note = "");

    /// <summary>
    /// Measures on SQLite and, when a PostgreSQL connection string is given with --postgres (or in TORVANE_TEST_POSTGRES),
    /// on PostgreSQL too, one after the other in the same run, so the figures are side by side.
    /// </summary>
    public static async Task RunAsync(string[] args)
    {
        var postgres = Environment.GetEnvironmentVariable("TORVANE_TEST_POSTGRES");
        for (var i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--postgres") postgres = args[i + 1];
            if (args[i] == "--case") _only = args[i + 1];
            if (args[i] == "--seconds") _measure = TimeSpan.FromSeconds(double.Parse(args[i + 1], CultureInfo.InvariantCulture));
        }
        await RunOneAsync(null);
        if (!string.IsNullOrEmpty(postgres)) await RunOneAsync(postgres);
    }

    private static async Task RunOneAsync(string? postgresAdmin)
    {
        var dir = Path.Combine(Path.GetTempPath(), "torvane-bench-" + Guid.NewGuid().ToString("N"));
        string? database = null;
        var options = new ServerOptions { Urls = "http://127.0.0.1:0", DataDir = dir, SeedFolder = null };
        if (postgresAdmin is not null)
        {
            database = "torvane_bench_" + Guid.NewGuid().ToString("N")[..12];
            await using (var c = new Npgsql.NpgsqlConnection(postgresAdmin))
            {
                await c.OpenAsync();
                await using var create = new Npgsql.NpgsqlCommand($"CREATE DATABASE {database}", c);
                await create.ExecuteNonQueryAsync();
            }
            // A request holds at most one connection at a time, so one per client and a few for the server's own work are
            // all it needs; the rest of the server's connection limit stays for whatever else shares it.
            options.PostgresConnectionString = new Npgsql.NpgsqlConnectionStringBuilder(postgresAdmin) { Database = database, MaxPoolSize = CLIENTS + 8 }.ToString();
        }
        // What a trusted benchmark turns off (--rate-limits off on the command line), and quotas it would exceed.
        options.RateLimits.Enabled = false;
        options.Limits.NewTracksPerAccountPerDay = int.MaxValue;
        options.Limits.UploadBytesPerAccountPerHour = long.MaxValue;
        options.ConfigureLogging = logging => logging.SetMinimumLevel(LogLevel.Warning);
        try
        {
            await MeasureServerAsync(options);
        }
        finally
        {
            if (database is not null)
            {
                Npgsql.NpgsqlConnection.ClearAllPools();
                await using var c = new Npgsql.NpgsqlConnection(postgresAdmin);
                await c.OpenAsync();
                await using var drop = new Npgsql.NpgsqlCommand($"DROP DATABASE IF EXISTS {database} WITH (FORCE)", c);
                await drop.ExecuteNonQueryAsync();
            }
            try
            {
                Directory.Delete(dir, true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static async Task MeasureServerAsync(ServerOptions options)
    {
        await using var host = await ServerHost.StartAsync(options);
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = CLIENTS * 2 }) { BaseAddress = new Uri(host.Url) };

        var author = await CreateAccountAsync(http);
        var moderator = await CreateAccountAsync(http);
        await Seeder.SetRoleAsync(host.Backend.Db, moderator.Username, "moderator");
        var trackIds = new List<string>();
        for (var i = 0; i < 12; i++)
        {
            var id = await SaveTrackAsync(http, author, PIECES, SmallJpeg());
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
        // Each racer's runs are made before the clock starts, so the clients measure the server and not the JSON writer.
        var ghosts = racers.Select(r => Enumerable.Range(0, GHOST_VARIANTS).Select(v => (Time: GhostTime(v), Body: Ghost(finishTrack, r.Id, GhostTime(v)))).ToArray()).ToArray();
        var best = new float[CLIENTS];
        Array.Fill(best, float.MaxValue);

        // The game always sends its token: the page then carries the player's votes, places and best times, so every
        // racer first has a vote and a time on the page, as a player who has raced there has.
        var racedTrack = trackIds[1];
        await Task.WhenAll(racers.Select(async (racer, client) =>
        {
            using var vote = Request(HttpMethod.Put, $"/track/vote/{trackIds[client % trackIds.Count]}/{(client % 2 == 0 ? 1 : -1)}", racer.Token);
            vote.Content = new StringContent("{}", Encoding.UTF8, "application/json");
            (await http.SendAsync(vote)).EnsureSuccessStatusCode();
            using var finish = Request(HttpMethod.Post, $"/track/{racedTrack}/finish", racer.Token);
            finish.Content = new StringContent(Ghost(racedTrack, racer.Id, GhostTime(client % GHOST_VARIANTS)), Encoding.UTF8, "application/json");
            (await http.SendAsync(finish)).EnsureSuccessStatusCode();
        }));

        var results = new List<Result>
        {
            await MeasureAsync("static file", http, (_, _) => Request(HttpMethod.Get, "/bucket/bench/static.json", "")),
            await MeasureAsync("GET /track/verified/0/12", http, (_, _) => Request(HttpMethod.Get, "/track/verified/0/12", "")),
            await MeasureAsync("GET verified, signed in", http, (client, _) => Request(HttpMethod.Get, "/track/verified/0/12", racers[client].Token)),
            await MeasureAsync("POST /track/ID/finish", http, (client, n) =>
            {
                var racer = racers[client];
                var (time, body) = ghosts[client][n % GHOST_VARIANTS];
                var request = Request(HttpMethod.Post, $"/track/{finishTrack}/finish", racer.Token);
                request.Content = new StringContent(body, Encoding.UTF8, "application/json");
                return request;
            }, (client, n) => best[client] = Math.Min(best[client], ghosts[client][n % GHOST_VARIANTS].Time)),
        };

        // Every run better than the last, so each one is written: its ghost file and its entry.
        var improvingTrack = trackIds[2];
        var sameSamples = Samples(291, 29f);
        var bestImproving = new float[CLIENTS];
        Array.Fill(bestImproving, float.MaxValue);
        // The time that counts is the one of the finish text (four decimals), so that is the one compared.
        static float Better(int n) => Counted(29.999f - (n % 999 * 0.001f));
        results.Add(await MeasureAsync("POST finish, each run better", http, (client, n) =>
        {
            var racer = racers[client];
            var request = Request(HttpMethod.Post, $"/track/{improvingTrack}/finish", racer.Token);
            request.Content = new StringContent(GhostWith(improvingTrack, racer.Id, Better(n), sameSamples, 291), Encoding.UTF8, "application/json");
            return request;
        }, (client, n) => bestImproving[client] = Math.Min(bestImproving[client], Better(n))));

        // None lost: every racer's best acknowledged time is the one on the board.
        var board = JsonDocument.Parse(await http.GetStringAsync($"/track/{finishTrack}")).RootElement.GetProperty("leaderboard")
            .EnumerateArray().ToDictionary(e => e.GetProperty("user").GetProperty("_id").GetString()!, e => e.GetProperty("time").GetSingle());
        var lost = racers.Select((r, i) => (r, i)).Count(x => best[x.i] < float.MaxValue && board.GetValueOrDefault(x.r.Id, float.MaxValue) != best[x.i]);
        results[^2] = results[^2] with { Note = $"lost {lost} {results[^2].Note}".TrimEnd() };
        var improvedBoard = JsonDocument.Parse(await http.GetStringAsync($"/track/{improvingTrack}")).RootElement.GetProperty("leaderboard")
            .EnumerateArray().ToDictionary(e => e.GetProperty("user").GetProperty("_id").GetString()!, e => e.GetProperty("time").GetSingle());
        var lostImproving = racers.Select((r, i) => (r, i)).Count(x => bestImproving[x.i] < float.MaxValue && improvedBoard.GetValueOrDefault(x.r.Id, float.MaxValue) != bestImproving[x.i]);
        results[^1] = results[^1] with { Note = $"lost {lostImproving} {results[^1].Note}".TrimEnd() };

        // Small writes beside large saves: votes by most clients while a few keep saving maximum-size tracks. The saved
        // tracks are public but not verified, so no contest takes them (a track in a running contest refuses saves), and
        // the votes go to them as well as to the verified ones, so some wait for a save's row.
        var large = LargeJpeg();
        var savers = CLIENTS / 8;
        var savedTracks = new List<string>();
        for (var i = 0; i < savers; i++) savedTracks.Add(await SaveTrackAsync(http, author, PIECES, SmallJpeg()));
        var voted = trackIds.Concat(savedTracks).ToList();
        HttpRequestMessage VoteRequest(int client, int n)
        {
            var request = Request(HttpMethod.Put, $"/track/vote/{voted[n % voted.Count]}/{(n % 2 == 0 ? 1 : -1)}", racers[client].Token);
            request.Content = new StringContent("{}", Encoding.UTF8, "application/json");
            return request;
        }
        results.Add(await MeasureAsync("PUT vote", http, VoteRequest));
        results.Add(await MeasureAsync("PUT vote beside large saves", http, (client, n) =>
            client < savers ? SaveRequest(author, MAX_PIECES, large, savedTracks[client]) : VoteRequest(client, n), only: client => client >= savers));

        var limit = results[0];
        Console.WriteLine();
        Console.WriteLine($"Backend load on loopback, {CLIENTS} concurrent clients, {_measure.TotalSeconds:0} s each, page of {page.Length} bytes ({host.Backend.Db.Dialect.Name})");
        Console.WriteLine($"{"case",-30} {"req/s",10} {"p99 ms",9} {"errors",7} {"req/s ratio",12} {"p99 ratio",10} {"cpu ms/req",11}  note");
        foreach (var r in results)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{r.Name,-30} {r.RequestsPerSecond,10:0} {r.P99Ms,9:0.00} {r.Errors,7} {r.RequestsPerSecond / limit.RequestsPerSecond,12:0.000} {r.P99Ms / limit.P99Ms,10:0.00} {r.CpuMsPerRequest,11:0.000}  {r.Note}"));
        }
    }

    private static async Task<Result> MeasureAsync(string name, HttpClient http, Func<int, int, HttpRequestMessage> make,
        Action<int, int>? acknowledged = null, Func<int, bool>? only = null)
    {
        if (_only is not null && name != "static file" && !name.Contains(_only, StringComparison.OrdinalIgnoreCase)) return new Result(name, double.NaN, double.NaN, 0, double.NaN, "skipped");
        var latencies = new List<double>[CLIENTS];
        var errors = 0;
        var failures = new System.Collections.Concurrent.ConcurrentDictionary<string, int>();
        var start = Stopwatch.GetTimestamp();
        var measureFrom = start + (long)(_warmUp.TotalSeconds * Stopwatch.Frequency);
        var stopAt = measureFrom + (long)(_measure.TotalSeconds * Stopwatch.Frequency);
        var counted = new int[CLIENTS];
        var total = 0;
        var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        await Task.WhenAll(Enumerable.Range(0, CLIENTS).Select(client => Task.Run(async () =>
        {
            latencies[client] = [];
            for (var n = 0; ; n++)
            {
                var sent = Stopwatch.GetTimestamp();
                if (sent >= stopAt) break;
                using var request = make(client, n);
                using var response = await http.SendAsync(request);
                var answer = await response.Content.ReadAsByteArrayAsync();
                var done = Stopwatch.GetTimestamp();
                Interlocked.Increment(ref total);
                if (!response.IsSuccessStatusCode)
                {
                    Interlocked.Increment(ref errors);
                    // Which request failed and how, so a failure count is never a mystery.
                    var kind = $"{request.Method} {(int)response.StatusCode} {Encoding.UTF8.GetString(answer, 0, Math.Min(answer.Length, 40))}";
                    failures.AddOrUpdate(kind, 1, (_, c) => c + 1);
                }
                else acknowledged?.Invoke(client, n);
                if (sent < measureFrom || only?.Invoke(client) == false) continue;
                latencies[client].Add((done - sent) * 1000.0 / Stopwatch.Frequency);
                counted[client]++;
            }
        })));
        var all = latencies.SelectMany(l => l).Order().ToList();
        var p99 = all.Count == 0 ? double.NaN : all[Math.Min(all.Count - 1, (int)Math.Ceiling(all.Count * 0.99) - 1)];
        // Processor time of the whole process (server and clients) per request: a figure that depends less on what else the machine runs.
        var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalMilliseconds / Math.Max(1, total);
        var note = string.Join("; ", failures.OrderByDescending(f => f.Value).Select(f => $"{f.Value}x {f.Key}"));
        return new Result(name, counted.Sum() / _measure.TotalSeconds, p99, errors, cpu, note);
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

    // A straight track along +z: the start piece, straights every 10 m, the finish piece last.
    private static string TrackJson(int pieces, string id) =>
        $"{{\"_id\":\"{id}\",\"name\":\"Bench track\",\"isPublic\":true,\"lapsCount\":0,\"trackPieces\":[" +
        string.Join(",", Enumerable.Range(0, pieces).Select(i => $"{{\"id\":{(i == 0 ? 1 : i == pieces - 1 ? 2 : 3)},\"p\":[0,0,{i * 10}],\"r\":0,\"additions\":[]}}")) + "]}";

    private static byte[] Jpeg(int width, int height, Func<int, byte> pixel)
    {
        var rgb = new byte[width * height * 3];
        for (var i = 0; i < rgb.Length; i++) rgb[i] = pixel(i);
        using var jpeg = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(rgb, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlue, jpeg, 85);
        return jpeg.ToArray();
    }

    private static byte[] SmallJpeg() => Jpeg(320, 180, _ => 120);

    // The largest picture a save may carry: 2048 wide, noise so that it stays near the 1 MiB limit.
    private static byte[] LargeJpeg()
    {
        var random = new Random(3);
        return Jpeg(2048, 1152, _ => (byte)random.Next(90, 150));
    }

    // Each saver sends the same track again and again; it is written once, so the clients measure the server and not the JSON writer.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(string, int, string, byte[]), (byte[] Track, string Digest)> _saveParts = new();

    private static HttpRequestMessage SaveRequest((string Id, string Username, string Token) author, int pieces, byte[] image, string? existingId = null)
    {
        var (track, digest) = _saveParts.GetOrAdd((author.Id, pieces, existingId ?? "", image), key =>
        {
            var input = new StringBuilder(key.Item3 + key.Item1 + key.Item4.Length);
            for (var i = 0; i < 20; i++) input.Append(key.Item4[key.Item4.Length - 1 - i]);
            input.Append(0).Append(key.Item2);
            return (Encoding.UTF8.GetBytes(TrackJson(key.Item2, key.Item3)), Digest(input.ToString()));
        });
        var form = new MultipartFormDataContent { { new ByteArrayContent(track), "track" }, { new StringContent(digest), "i" } };
        var file = new ByteArrayContent(image);
        file.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
        form.Add(file, "image", "image.jpg");
        var request = Request(HttpMethod.Post, existingId is null ? "/track" : "/track/update/" + existingId, author.Token);
        request.Content = form;
        return request;
    }

    private static async Task<string> SaveTrackAsync(HttpClient http, (string Id, string Username, string Token) author, int pieces, byte[] image)
    {
        using var request = SaveRequest(author, pieces, image);
        return await (await http.SendAsync(request)).EnsureSuccessStatusCode().Content.ReadAsStringAsync();
    }

    // Alternating better and worse times exercises both the kept and the replaced path.
    private static float GhostTime(int variant) => Counted(30f - (variant * 0.25f) + (variant % 2 * 5f));

    private static float Counted(float time) => float.Parse(time.ToString("#.####", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);

    /// <summary>A run the server believes: ten samples a second from where the car is placed to the finish of the bench track.</summary>
    private static string Ghost(string trackId, string userId, float time)
    {
        var count = (int)(time * 10) + 1;
        return GhostWith(trackId, userId, time, Samples(count, (count - 1) * 0.1f), count);
    }

    /// <summary>The snapshots of a drive along the bench track from where the car is placed to its finish, ten a second up to <paramref name="last"/>.</summary>
    private static string Samples(int count, float last)
    {
        var finish = ((PIECES - 1) * 10) + 3f;
        return string.Join(",", Enumerable.Range(0, count).Select(i =>
            string.Create(CultureInfo.InvariantCulture, $"{{\"p\":[0,0.35,{5.5f + ((finish - 5.5f) * i / (count - 1)):0.###}],\"r\":[0,0,0,1],\"t\":{last * i / (count - 1):0.###}}}")));
    }

    private static string GhostWith(string trackId, string userId, float time, string snapshots, int count)
    {
        var text = time.ToString("#.####", CultureInfo.InvariantCulture);
        var digest = Digest(trackId + userId + count + text);
        return string.Create(CultureInfo.InvariantCulture,
            $"{{\"snapshots\":[{snapshots}],\"finishTime\":{time},\"frequency\":10,\"carId\":0,\"carSkinId\":0,\"finishTimeString\":\"{text}\",\"i\":\"{digest}\",\"username\":\"\"}}");
    }
}
