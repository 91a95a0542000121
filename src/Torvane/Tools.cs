using System.CommandLine;
using Torvane.Engine;
using Torvane.RoadGen;
using Torvane.Tracks;

namespace Torvane.App;

/// <summary>Authoring commands under "tools": the piece icons and the catalogue review sheet.</summary>
internal static class Tools
{
    public static Command Command(Option<string?> userData)
    {
        var tools = new Command("tools", "Authoring commands: piece icons and the catalogue sheet.");
        tools.Subcommands.Add(RenderIconsCommand(userData));
        tools.Subcommands.Add(CatalogueSheetCommand(userData));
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
        cmd.SetAction(r => PieceStudio.Run(r.GetValue(userData), studio =>
        {
            var wanted = r.GetValue(kinds) ?? [];
            var ids = new List<TrackId>();
            foreach (var name in wanted)
            {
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
            var sheet = CatalogueSheet.Compose(studio, Math.Clamp(r.GetValue(columns), 1, 20));
            if (sheet is null)
            {
                Console.Error.WriteLine("The window did not deliver the labels.");
                return 4;
            }

            var full = Path.GetFullPath(r.GetValue(output)!);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, ImageCodec.EncodePng(sheet));
            Console.WriteLine($"Saved the {sheet.Width}x{sheet.Height} catalogue sheet to {full}");
            return 0;
        }));
        return cmd;
    }
}
