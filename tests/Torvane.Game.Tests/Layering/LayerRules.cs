using System.Text.RegularExpressions;

namespace Torvane.Game.Tests.Layering;

/// <summary>
/// Reads which of the game's folders a source file refers to (its `using` lines and the namespaces it
/// names in code) and checks the references against the layers: each folder may use only folders of lower
/// layers, folders of the top layer may use one another as long as no cycle forms.
/// </summary>
internal static partial class LayerRules
{
    /// <summary>The game's folders, bottom first; folders with the same number form one layer.</summary>
    public static readonly IReadOnlyDictionary<string, int> Layers = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        ["tracks"] = 0,
        ["services"] = 1,
        ["roadgen"] = 2,
        ["car"] = 3,
        ["race"] = 4,
        ["build"] = 5,
        ["menu"] = 5,
        ["garage"] = 5,
        ["multiplayer"] = 5,
    };

    private static readonly Dictionary<string, string> _folderOfNamespace = new(StringComparer.Ordinal)
    {
        ["Tracks"] = "tracks",
        ["Services"] = "services",
        ["RoadGen"] = "roadgen",
        ["Car"] = "car",
        ["Race"] = "race",
        ["Build"] = "build",
        ["Menu"] = "menu",
        ["Garage"] = "garage",
        ["Multiplayer"] = "multiplayer",
    };

    public sealed record Reference(string File, string From, string To);

    /// <summary>The folders <paramref name="source"/> (a file of folder <paramref name="folder"/>) refers to, other than its own.</summary>
    public static IEnumerable<string> ReferencedFolders(string folder, string source)
    {
        var code = StripCommentsAndStrings(source);
        var found = new SortedSet<string>(StringComparer.Ordinal);
        foreach (Match m in Qualified().Matches(code))
        {
            found.Add(_folderOfNamespace[m.Groups[1].Value]);
        }

        // Inside the game's namespaces a sibling namespace can be named without the "Torvane." prefix.
        foreach (Match m in Relative().Matches(code))
        {
            found.Add(_folderOfNamespace[m.Groups[1].Value]);
        }

        found.Remove(folder);
        return found;
    }

    /// <summary>References that point to a higher layer, or that close a cycle between folders, minus the allowed ones.</summary>
    public static List<string> Violations(IEnumerable<Reference> references, ISet<(string File, string To)> allowed)
    {
        var problems = new List<string>();
        var graph = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (var r in references)
        {
            if (allowed.Contains((r.File, r.To)))
            {
                continue;
            }

            if (Layers[r.To] > Layers[r.From])
            {
                problems.Add($"{r.File} uses {r.To}, a higher layer than {r.From}");
            }
            else if (Layers[r.To] == Layers[r.From] && Layers[r.From] < Layers.Values.Max())
            {
                problems.Add($"{r.File} uses {r.To}, beside {r.From} in the same layer");
            }

            (graph.TryGetValue(r.From, out var to) ? to : graph[r.From] = new HashSet<string>(StringComparer.Ordinal)).Add(r.To);
        }

        problems.AddRange(Cycles(graph).Select(c => "cycle: " + string.Join(" -> ", c)));
        return problems;
    }

    private static IEnumerable<List<string>> Cycles(Dictionary<string, HashSet<string>> graph)
    {
        var done = new HashSet<string>(StringComparer.Ordinal);
        var path = new List<string>();
        var cycles = new List<List<string>>();

        void Visit(string node)
        {
            int at = path.IndexOf(node);
            if (at >= 0)
            {
                cycles.Add([.. path.Skip(at), node]);
                return;
            }

            if (!done.Add(node))
            {
                return;
            }

            path.Add(node);
            foreach (var next in graph.TryGetValue(node, out var to) ? to.Order(StringComparer.Ordinal) : Enumerable.Empty<string>())
            {
                Visit(next);
            }

            path.RemoveAt(path.Count - 1);
        }

        foreach (var node in graph.Keys.Order(StringComparer.Ordinal))
        {
            Visit(node);
        }

        return cycles;
    }

    private static string StripCommentsAndStrings(string source) => Noise().Replace(source, m => m.Value.StartsWith("//", StringComparison.Ordinal) || m.Value.StartsWith("/*", StringComparison.Ordinal) ? " " : "\"\"");

    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/|@""(?:""""|[^""])*""|""(?:\\.|[^""\\\n])*""|'(?:\\.|[^'\\\n])'", RegexOptions.Singleline)]
    private static partial Regex Noise();

    [GeneratedRegex(@"\bTorvane\.(Tracks|Services|RoadGen|Car|Race|Build|Menu|Garage|Multiplayer)\b")]
    private static partial Regex Qualified();

    [GeneratedRegex(@"(?<![\w.])(Tracks|Services|RoadGen|Car|Race|Build|Menu|Garage|Multiplayer)\.[A-Z]")]
    private static partial Regex Relative();
}
