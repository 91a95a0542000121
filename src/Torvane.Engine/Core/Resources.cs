namespace Torvane.Engine;

/// <summary>
/// Assets by path ("Cars/Car0", "GUI/ErrorPopup", "Roads/Images/Straight"): templates, sprites and other
/// objects registered by the game's content builders, optionally made on first use by a factory.
/// </summary>
public static class Resources
{
    private static readonly Dictionary<string, object> _items = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Func<object?>> _factories = new(StringComparer.Ordinal);

    public static void Register(string path, object asset) => _items[Normalise(path)] = asset;

    /// <summary>Registers a factory that makes the asset the first time it is loaded; a null result is not kept.</summary>
    public static void RegisterFactory(string path, Func<object?> factory) => _factories[Normalise(path)] = factory;

    public static T? Load<T>(string path)
        where T : class
    {
        path = Normalise(path);
        if (_items.TryGetValue(path, out var item))
        {
            return item as T;
        }

        if (_factories.TryGetValue(path, out var factory))
        {
            var made = factory();
            if (made is not null)
            {
                _items[path] = made;
            }

            return made as T;
        }

        return null;
    }

    /// <summary>Every asset of the type directly or indirectly under a folder path, in path order.</summary>
    public static T[] LoadAll<T>(string folder)
        where T : class
    {
        var prefix = Normalise(folder);
        if (prefix.Length > 0)
        {
            prefix += "/";
        }

        var paths = _items.Keys.Concat(_factories.Keys).Where(p => p.StartsWith(prefix, StringComparison.Ordinal)).Distinct().Order(StringComparer.Ordinal);
        var list = new List<T>();
        foreach (var p in paths)
        {
            if (Load<T>(p) is { } t)
            {
                list.Add(t);
            }
        }

        return [.. list];
    }

    public static bool Contains(string path) => _items.ContainsKey(Normalise(path)) || _factories.ContainsKey(Normalise(path));

    public static void Unregister(string path)
    {
        _items.Remove(Normalise(path));
        _factories.Remove(Normalise(path));
    }

    /// <summary>
    /// A data file shipped with the game (e.g. "content/cars/cars.json"): next to the program or in a folder
    /// above it (a run from the source tree), else under the working directory; null when there is none.
    /// </summary>
    public static string? FindContentFile(string relativePath)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, relativePath);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        var cwd = Path.Combine(Directory.GetCurrentDirectory(), relativePath);
        return File.Exists(cwd) ? cwd : null;
    }

    private static string Normalise(string path) => path.Replace('\\', '/').Trim('/');

    internal static void Clear()
    {
        _items.Clear();
        _factories.Clear();
    }
}
