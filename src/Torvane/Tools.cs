/*
 * Builds the "tools" command tree and holds the actions of three of its commands; handling and
 * link registration come from classes of their own. The icon and sheet actions pass a callback to
 * PieceStudio.Run, which opens the window, supplies the studio and returns the callback's number
 * as the exit code. The thumbnail action settles which files need a picture first, then starts and
 * stops the engine itself. Exit codes are shared: 0 for done, 1 for content or pictures that
 * failed, 2 for unusable arguments, 3 for no display or window, 4 for labels that were not
 * captured.
 */
using System.CommandLine;
using Torvane.Engine;
using Torvane.RoadGen;
using Torvane.Tracks;

namespace Torvane.App;

/// <summary>Authoring commands under "tools": the piece icons, the catalogue review sheet and track thumbnails.</summary>
internal static class Tools
{
    /// <summary>
    /// Takes the option object, not its value: the actions look the value up in their own parse
    /// result when they run.
    /// </summary>
    public static Command Command(Option<string?> userData)
    {
        var tools = new Command("tools");
        // The subcommands go in before the description is put together, because their names are
        // read once at that point.
        tools.Subcommands.Add(RenderIconsCommand(userData));
        tools.Subcommands.Add(CatalogueSheetCommand(userData));
        tools.Subcommands.Add(RenderThumbnailsCommand(userData));
        tools.Subcommands.Add(ToolsHandling.Command(userData));
        tools.Subcommands.Add(RegisterLinks.Command());

        // Named from the list itself, so a command added later is never left out of the line.
        tools.Description = "Authoring and set-up commands: " + string.Join(", ", tools.Subcommands.Select(c => c.Name)) + ".";
        return tools;
    }

    private static Command RenderIconsCommand(Option<string?> userData)
    {
        var kinds = new Option<string[]>("--kind")
        {
            Description = "Only these piece kinds (by name, e.g. TurnSmall); all 76 when left out.",
            AllowMultipleArgumentsPerToken = true,
        };
        var cmd = new Command("render-icons", "Render the 256x256 icon of every piece kind into the user cache.") { kinds };
        // The names are checked inside the callback, so the engine and window are already up when
        // a wrong name ends the run with 2.
        cmd.SetAction(r => PieceStudio.Run(r.GetValue(userData), studio =>
        {
            var wanted = r.GetValue(kinds) ?? [];
            var ids = new List<TrackId>();
            foreach (var name in wanted)
            {
                // TryParse also accepts numbers, even ones without a member, so IsDefined turns
                // those away. Matching is case-sensitive: "TurnSmall" passes, "turnsmall" does
                // not. The first bad name stops the command before any icon is drawn.
                if (!Enum.TryParse<TrackId>(name, out var id) || !Enum.IsDefined(id))
                {
                    Console.Error.WriteLine($"There is no piece kind called '{name}'.");
                    return 2;
                }

                ids.Add(id);
            }

            if (ids.Count == 0)
            {
                ids.AddRange(Enum.GetValues<TrackId>());
            }

            // A kind without a picture is counted and skipped, so the others are still saved. With
            // 76 kinds and 2 missing the last line says 74 icons and the exit code is 1.
            int missing = 0;
            foreach (var id in ids)
            {
                if (studio.RenderIcon(id) is not { } image)
                {
                    Console.Error.WriteLine($"{id}: the catalogue has no template with an icon camera for it.");
                    missing++;
                    continue;
                }

                Console.WriteLine($"{id} -> {PieceIcons.Save(id, image)}");
            }

            Console.WriteLine($"{ids.Count - missing} icons in {PieceIcons.CacheFolder}");
            return missing == 0 ? 0 : 1;
        }));
        return cmd;
    }

    private static Command CatalogueSheetCommand(Option<string?> userData)
    {
        var output = new Option<string>("--out") { Description = "Where to save the sheet (PNG).", Required = true };
        var columns = new Option<int>("--columns") { Description = "Pieces per row.", DefaultValueFactory = _ => 10 };
        var cmd = new Command("catalogue-sheet", "Render every piece with its name into one labelled picture, for review.") { output, columns };
        cmd.SetAction(r => PieceStudio.Run(r.GetValue(userData), studio =>
        {
            // Compose divides by the column count, so 0 must not reach it: 0 becomes 1, and 50
            // becomes 20, which keeps the sheet at most 5388 pixels wide.
            var sheet = CatalogueSheet.Compose(studio, Math.Clamp(r.GetValue(columns), 1, 20));
            if (sheet is null)
            {
                Console.Error.WriteLine("The window did not deliver the labels.");
                return 4;
            }

            // The full path gives even a bare "sheet.png" a folder to create. An existing file of
            // that name is overwritten.
            var full = Path.GetFullPath(r.GetValue(output)!);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, ImageCodec.EncodePng(sheet));
            Console.WriteLine($"Saved the {sheet.Width}x{sheet.Height} catalogue sheet to {full}");
            return 0;
        }));
        return cmd;
    }

    private static Command RenderThumbnailsCommand(Option<string?> userData)
    {
        var tracks = new Option<string[]>("--track")
        {
            Description = "Track files to photograph; every sample track in content/tracks when left out.",
            AllowMultipleArgumentsPerToken = true,
        };
        var viewpoint = new Option<int?>("--viewpoint")
        {
            Description = "Use the editor's automatic viewpoint (0-13) for tracks that store no camera pose; left out, the whole track is framed from above.",
        };
        var overwrite = new Option<bool>("--overwrite")
        {
            Description = "Replace pictures that already exist (the samples' pictures are part of the repository); left out, they are kept.",
        };
        var cmd = new Command("render-thumbnails", "Photograph track files as the editor does and save each picture as a JPEG beside its file, keeping pictures that exist unless --overwrite.")
        {
            tracks, viewpoint, overwrite,
        };
        cmd.SetAction(r =>
        {
            // The given names are copied into a new list because entries are removed from it
            // below. Sample tracks are put in ordinal order, so the run does not depend on how the
            // file system lists them; without a seed folder the list is empty.
            var files = r.GetValue(tracks) is { Length: > 0 } given
                ? [.. given]
                : Server.Program.FindSeedFolder() is { } folder ? Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal).ToList() : new List<string>();
            if (files.Count == 0)
            {
                Console.Error.WriteLine("No track files to photograph: pass --track FILE or run from the repository.");
                return 2;
            }

            if (!r.GetValue(overwrite))
            {
                // Reported before the removal below, which takes these files out of the list.
                foreach (var kept in files.Where(f => File.Exists(TrackThumbnails.PictureOf(f))))
                {
                    Console.WriteLine($"{Path.GetFileName(kept)}: kept {TrackThumbnails.PictureOf(kept)} (--overwrite replaces it)");
                }

                files.RemoveAll(f => File.Exists(TrackThumbnails.PictureOf(f)));
                // When every picture exists the work is done: success is returned without needing
                // a display or starting the engine.
                if (files.Count == 0)
                {
                    return 0;
                }
            }

            if (!Display.IsAvailable(out var why))
            {
                Console.Error.WriteLine(why);
                return 3;
            }

            // From here on each way out passes through the finally block, so the engine is stopped
            // after a failed window or an exception too.
            var host = Launcher.StartEngine(r.GetValue(userData), headless: false);
            try
            {
                if (!GameWindow.TryOpen(host, new WindowOptions { Title = "Torvane tools", Width = 1280, Height = 720, Resizable = false }, out _, out var reason))
                {
                    Console.Error.WriteLine($"Torvane could not open its window: {reason}");
                    return 3;
                }

                Launcher.InstallRuntime(host);
                // An out-of-range viewpoint is moved to the nearest valid one, so -5 becomes 0.
                // Null is passed on as it is and selects the framing from above; tracks with a
                // stored camera position use neither.
                return TrackThumbnails.Run(host, files, r.GetValue(viewpoint) is { } id ? Math.Clamp(id, 0, Build.ScreenshotCamera.VIEWPOINT_COUNT - 1) : null);
            }
            finally
            {
                Launcher.StopEngine(host);
            }
        });
        return cmd;
    }
}
