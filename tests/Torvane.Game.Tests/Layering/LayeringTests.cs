/*
 * Applies LayerRules to the game's source files on disk and tests the rules themselves on small
 * made-up inputs. References turns each file into the folders it uses, and Violations reports
 * those that point the wrong way or form a cycle. A second scan requires every source file to sit
 * in a known folder, because References skips the others.
 */
namespace Torvane.Game.Tests.Layering;

public sealed class LayeringTests
{
    // References that still point the wrong way, each with why it is not broken yet. Remove an entry as
    // soon as its file stops needing it; the test then keeps it from coming back.
    private static readonly HashSet<(string File, string To)> _allowed = [];

    /// <summary>
    /// Climbs from the test's output folder to the first parent that holds Torvane.slnx, so the
    /// tests must run from inside the source tree; without that file it throws.
    /// </summary>
    private static string GameFolder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Torvane.slnx")))
        {
            dir = dir.Parent;
        }

        return Path.Combine(dir?.FullName ?? throw new InvalidOperationException("No Torvane.slnx above the test."), "src", "Torvane.Game");
    }

    /// <summary>
    /// The first part of the relative path names the folder: "race/E.cs" belongs to "race".
    /// Backslashes are replaced first so that this split works on Windows too.
    /// </summary>
    private static IEnumerable<LayerRules.Reference> References(string root) =>
        from file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
        let relative = Path.GetRelativePath(root, file).Replace('\\', '/')
        where !relative.StartsWith("bin/", StringComparison.Ordinal) && !relative.StartsWith("obj/", StringComparison.Ordinal)
        let folder = relative.Split('/')[0]
        where LayerRules.Layers.ContainsKey(folder)
        from to in LayerRules.ReferencedFolders(folder, File.ReadAllText(file))
        select new LayerRules.Reference(relative, folder, to);

    [Fact]
    public void The_games_folders_use_only_lower_layers_and_form_no_cycle()
    {
        var problems = LayerRules.Violations(References(GameFolder()), _allowed);
        Assert.True(problems.Count == 0, "Wrong-way references in the game:\n" + string.Join("\n", problems));
    }

    [Fact]
    public void Every_game_file_sits_in_a_folder_of_a_layer()
    {
        var root = GameFolder();
        // A file directly in the root is a stray too, since its first path part is its own file
        // name, which is no layer.
        var strays = Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Where(f => !f.StartsWith("bin/", StringComparison.Ordinal) && !f.StartsWith("obj/", StringComparison.Ordinal))
            .Where(f => !LayerRules.Layers.ContainsKey(f.Split('/')[0]));
        Assert.Empty(strays);
    }

    /// <summary>
    /// The last value is the one folder expected, or null for none. The second case names a sibling
    /// namespace without the "Torvane." prefix. In the last case "Race" follows a dot, so it is a
    /// member and not a namespace.
    /// </summary>
    [Theory]
    [InlineData("tracks", "using Torvane.Race;\nnamespace Torvane.Tracks;", "race")]
    [InlineData("services", "namespace Torvane.Services;\nclass A { Menu.Popup? p; }", "menu")]
    [InlineData("race", "namespace Torvane.Race;\nclass A { Torvane.Build.X? x; }", "build")]
    [InlineData("tracks", "namespace Torvane.Tracks;\n// using Torvane.Race;\nclass A { string s = \"Torvane.Race.Checkpoint\"; }", null)]
    [InlineData("race", "namespace Torvane.Race;\nclass A { object o = RaceMode.Race.Kind; }", null)]
    public void References_are_read_from_usings_and_names_in_code_but_not_from_comments_or_strings(string folder, string source, string? expected)
    {
        var found = LayerRules.ReferencedFolders(folder, source).ToList();
        Assert.Equal(expected is null ? [] : [expected], found);
    }

    [Fact]
    public void A_wrong_way_reference_and_a_cycle_among_screens_are_reported_and_an_allowed_one_is_not()
    {
        LayerRules.Reference[] references =
        [
            new("tracks/A.cs", "tracks", "services"),
            new("menu/B.cs", "menu", "build"),
            new("build/C.cs", "build", "menu"),
            new("car/D.cs", "car", "race"),
            new("race/E.cs", "race", "tracks"),
        ];

        var problems = LayerRules.Violations(references, new HashSet<(string, string)> { ("car/D.cs", "race") });

        // The allowed car reference and the downward race reference stay silent. Menu and build
        // share the top layer, so using each other is reported only as a cycle, and only once; it
        // starts at build because folders are visited in alphabetical order.
        Assert.Equal(["tracks/A.cs uses services, a higher layer than tracks", "cycle: build -> menu -> build"], problems);
    }
}
