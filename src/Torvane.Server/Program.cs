/*
 * Runs the backend from the command line or, when the first argument is users, changes one
 * account's role and ends. Both ways read their options through ParseOptions, which fills one
 * ServerOptions. The server then runs on it until shutdown, while the role command only opens the
 * database, migrates it and writes the role. Usage errors raised here are ArgumentExceptions,
 * which Main prints to the error stream.
 */
using Torvane.Server.Data;

namespace Torvane.Server;

public static class Program
{
    /// <summary>
    /// This text is separate from the switch in ParseOptions, so an option added, renamed or given
    /// another default there must be changed here too.
    /// </summary>
    private const string HELP = """
        Torvane backend

        Serve:
          Torvane.Server [options]
        Set an account's role (operators):
          Torvane.Server users set-role NAME admin|moderator|player --data DIR [--postgres CONNSTR]

        Options:
          --urls URLS              addresses to listen on, ';'-separated (default http://127.0.0.1:5080; port 0 picks a free one)
          --data DIR               data folder: SQLite database, local bucket (DIR/bucket) and mail outbox (DIR/outbox) (default ./data)
          --postgres CONNSTR       keep the data in PostgreSQL instead of SQLite (an Npgsql connection string)
          --bucket-dir DIR         folder of the local content bucket (default DIR/bucket)
          --bucket-route PATH      path under which the bucket is served (default /bucket)
          --bucket-flush-delay MS  how long a written ghost or track file waits for its flush to disk; until then its copy
                                   in the database's journal stands for it (default 100)
          --smtp-host HOST         send mail through this SMTP server; without it mail goes to DIR/outbox as .eml files
          --smtp-port PORT         SMTP port (default 587)
          --smtp-user USER         SMTP user name
          --smtp-password-env VAR  name of the environment variable that holds the SMTP password
          --smtp-from ADDRESS      sender address of the mail
          --smtp-no-starttls       connect without STARTTLS
          --site URL               the game's public web address, used in mail texts
          --portal-key-env VAR     name of the environment variable holding the portal's token signing key;
                                   without it the portal sign-in endpoints refuse
          --server-key-env VAR     name of the environment variable holding the server key (base64, 32 bytes or more) that
                                   e-mail code hashes are keyed with; without it one is made and kept in DIR/server.key
          --rate-limits on|off     off turns the request limits below off (benchmarks, trusted networks); default on
          --requests-per-minute N  requests per minute from one network address (default 1200)
          --requests-per-minute-per-token N  requests per minute under one account token (default 300)
          --account-actions-per-hour N  account creations, code requests and sign-ins per hour from one address (default 60)
          --email-codes-per-hour N e-mail codes one client may have sent to one address per hour (default 5)
          --seed DIR               sample tracks published and verified on first start (default: content/tracks of the repository)
          --help                   this text
        """;

    /// <summary>
    /// Exit codes: 0 after help, a normal stop or a changed role, 1 when the named account does not
    /// exist, 2 for an ArgumentException. The catch spans the whole block, so one thrown while the
    /// host starts also ends as 2 with the hint about --help.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        try
        {
            // Looked for at any position and before all else, so help wins over the users command
            // and over options that would be refused.
            if (args.Contains("--help") || args.Contains("-h"))
            {
                Console.WriteLine(HELP);
                return 0;
            }
            // The command word counts only in first place; after an option it reaches
            // ParseOptions, which refuses it as unknown.
            if (args.Length >= 1 && args[0] == "users") return await UsersCommandAsync(args);
            var options = ParseOptions(args, 0);
            await using var host = await ServerHost.StartAsync(options);
            // The host turns SIGTERM and SIGINT into a stop; leaving this block then lets requests in flight finish and closes the database.
            await host.WaitForShutdownAsync();
            return 0;
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine("Run with --help for the options.");
            return 2;
        }
    }

    private static async Task<int> UsersCommandAsync(string[] args)
    {
        // Four fixed words come first: in "users set-role anna admin --data d" the name is
        // args[2], the role args[3], and options are read from index 4.
        if (args.Length < 4 || args[1] != "set-role") throw new ArgumentException("usage: users set-role NAME admin|moderator|player --data DIR");
        var name = args[2];
        var role = args[3];
        if (role is not ("admin" or "moderator" or "player")) throw new ArgumentException("the role is admin, moderator or player");
        var options = ParseOptions(args, 4);
        await using var database = ServerHost.OpenDatabase(options);
        // The migration comes before the role is written, so the update meets the current schema.
        await database.MigrateAsync();
        if (!await Seeder.SetRoleAsync(database, name, role))
        {
            Console.Error.WriteLine($"No account named {name}.");
            return 1;
        }
        Console.WriteLine($"{name} is now {role}.");
        return 0;
    }

    /// <summary>Reads the options from <paramref name="start"/> on; secrets come from environment variables so they stay out of process lists.</summary>
    public static ServerOptions ParseOptions(string[] args, int start)
    {
        // The search result is only the default: --seed replaces it, and it is null when no folder
        // was found.
        var options = new ServerOptions { SeedFolder = FindSeedFolder() };
        // The first --smtp option creates the object and later ones fill the same one, so their
        // order does not matter. Without any of them nothing here creates it.
        SmtpOptions Smtp() => options.Smtp ??= new SmtpOptions();
        for (var i = start; i < args.Length; i++)
        {
            // Moves the loop's own index, so the next round starts after the value. When the
            // option is the last argument the index stays put and the error names that option.
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--urls": options.Urls = Value(); break;
                case "--data": options.DataDir = Value(); break;
                case "--postgres": options.PostgresConnectionString = Value(); break;
                case "--bucket-dir": options.Bucket.LocalFolder = Value(); break;
                // Outer slashes are trimmed and one put in front, so "bucket", "/bucket" and
                // "/bucket/" all give "/bucket".
                case "--bucket-route": options.Bucket.RoutePrefix = "/" + Value().Trim('/'); break;
                case "--bucket-flush-delay": options.Bucket.FlushDelay = TimeSpan.FromMilliseconds(Count(Value())); break;
                case "--smtp-host": Smtp().Host = Value(); break;
                case "--smtp-port": Smtp().Port = int.Parse(Value(), System.Globalization.CultureInfo.InvariantCulture); break;
                case "--smtp-user": Smtp().User = Value(); break;
                // The argument is the variable's name, not the secret. An unset variable gives
                // null and parsing goes on; the two key options below work the same way.
                case "--smtp-password-env": Smtp().Password = Environment.GetEnvironmentVariable(Value()); break;
                case "--smtp-from": Smtp().From = Value(); break;
                case "--smtp-no-starttls": Smtp().UseStartTls = false; break;
                case "--site": options.SiteUrl = Value(); break;
                case "--portal-key-env": options.PortalTokenKey = Environment.GetEnvironmentVariable(Value()); break;
                case "--server-key-env": options.ServerKey = Environment.GetEnvironmentVariable(Value()); break;
                case "--seed": options.SeedFolder = Value(); break;
                case "--rate-limits":
                    // Matches exactly, so "Off" or "false" is refused rather than silently leaving
                    // the limits on.
                    options.RateLimits.Enabled = Value() switch
                    {
                        "on" => true,
                        "off" => false,
                        var other => throw new ArgumentException($"--rate-limits is on or off, not {other}"),
                    };
                    break;
                case "--requests-per-minute": options.RateLimits.RequestsPerMinutePerAddress = Count(Value()); break;
                case "--requests-per-minute-per-token": options.RateLimits.RequestsPerMinutePerAccount = Count(Value()); break;
                case "--account-actions-per-hour": options.RateLimits.AccountActionsPerHourPerAddress = Count(Value()); break;
                case "--email-codes-per-hour": options.RateLimits.EmailCodesPerHourPerAddress = Count(Value()); break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        return options;
    }

    /// <summary>
    /// Accepts plain digits only: a sign, spaces or separators fail, as do 0 and anything above
    /// 2147483647, all with the same message. A limit therefore cannot be switched off with 0;
    /// --rate-limits off does that.
    /// </summary>
    private static int Count(string text) =>
        int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) && n > 0
            ? n : throw new ArgumentException($"{text} is not a positive whole number");

    /// <summary>content/tracks of the repository, looked for upwards from the working folder and from the program.</summary>
    public static string? FindSeedFolder()
    {
        // The working folder and all its parents are tried before the program's own folder.
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            // Parent is null at the root, which ends the climb. Started in
            // /repo/src/Torvane.Server, it tries that folder, /repo/src, then /repo, where
            // /repo/content/tracks matches.
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content", "tracks");
                if (Directory.Exists(candidate)) return candidate;
                // A folder with both content and the solution file is the repository's root.
                // Having no tracks there ends the whole search, including the second starting
                // point, so no content/tracks further up is picked up.
                if (Directory.Exists(Path.Combine(dir.FullName, "content")) && File.Exists(Path.Combine(dir.FullName, "Torvane.slnx"))) return null;
            }
        }
        return null;
    }
}
