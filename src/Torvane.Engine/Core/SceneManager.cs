namespace Torvane.Engine;

/// <summary>
/// Scenes are built by code: a builder registered under the scene's name creates the objects and wires
/// their references. Loading replaces the active scene at the end of the frame; static fields survive.
/// </summary>
public static class SceneManager
{
    private static readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private static string? _requested;
    private static object? _requestedArguments;
    private static Scene? _buildingScene;

    /// <summary>The scene whose objects are being played, or null before the first load.</summary>
    public static Scene? ActiveScene { get; private set; }

    /// <summary>Objects kept across loads (DontDestroyOnLoad) live here.</summary>
    public static Scene? PersistentScene { get; private set; }

    public static event Action<Scene>? SceneLoaded;

    /// <summary>Where <c>new GameObject()</c> puts an object: the scene being built, else the active scene.</summary>
    internal static Scene? CreationScene => _buildingScene ?? ActiveScene;

    public static void Register(string name, Action<Scene> builder) => _builders[name] = builder;

    public static bool IsRegistered(string name) => _builders.ContainsKey(name);

    public static IEnumerable<string> RegisteredScenes => _builders.Keys;

    /// <summary>Asks for the scene to replace the active one at the end of this frame.</summary>
    public static void LoadScene(string name) => Load(name, null);

    /// <summary>
    /// Asks for the scene to replace the active one at the end of this frame, built with
    /// <paramref name="arguments"/> as its <see cref="Scene.Arguments"/>. A later request in the same
    /// frame replaces this one, arguments included.
    /// </summary>
    public static void Load(string name, object? arguments)
    {
        if (!_builders.ContainsKey(name))
        {
            throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
        }

        _requested = name;
        _requestedArguments = arguments;
    }

    public static string? PendingScene => _requested;

    /// <summary>The arguments of <see cref="PendingScene"/>.</summary>
    public static object? PendingArguments => _requestedArguments;

    internal static void LoadRequested()
    {
        if (_requested is null)
        {
            return;
        }

        var name = _requested;
        var arguments = _requestedArguments;
        _requested = null;
        _requestedArguments = null;
        LoadNow(name, arguments);
    }

    /// <summary>Unloads the active scene and builds the named one at once. The frame loop calls this.</summary>
    internal static void LoadNow(string name, object? arguments = null)
    {
        var builder = _builders[name];
        if (ActiveScene is not null)
        {
            ActiveScene.Unload();
        }

        Destruction.Flush();
        SequenceScheduler.Purge();
        var scene = new Scene(name) { IsLoaded = true, Arguments = arguments };
        ActiveScene = scene;
        Time.SceneLoadedAt = Time.GameTime;
        using (Activation.Suspend())
        {
            _buildingScene = scene;
            try
            {
                builder(scene);
            }
            finally
            {
                _buildingScene = null;
            }
        }

        SceneLoaded?.Invoke(scene);
    }

    internal static void MoveToPersistent(GameObject go)
    {
        if (go.transform.parent is not null)
        {
            throw new InvalidOperationException("Only root objects can outlive their scene.");
        }

        PersistentScene ??= new Scene("Persistent") { IsLoaded = true };
        if (go.Scene == PersistentScene)
        {
            return;
        }

        // Engine components (renderers, colliders) belong to per-scene systems: leave the old scene's
        // and join the persistent one's. Behaviours only move their frame registration, with no OnDisable.
        var moving = go.GetComponentsInChildren<Component>(includeInactive: true).Where(c => c.IsLive).ToArray();
        foreach (var c in moving)
        {
            if (c is not Behaviour)
            {
                c.SuspendLive();
            }
        }

        go.Scene?.RemoveRoot(go);
        PersistentScene.AddRoot(go);
        go.SetSceneRecursive(PersistentScene);
        foreach (var c in moving)
        {
            if (c is Behaviour b)
            {
                b.RefreshLiveAfterSceneMove();
            }
            else
            {
                c.RefreshLive();
            }
        }
    }

    internal static IEnumerable<Scene> LiveScenes()
    {
        if (PersistentScene is not null)
        {
            yield return PersistentScene;
        }

        if (ActiveScene is not null)
        {
            yield return ActiveScene;
        }
    }

    internal static IEnumerable<GameObject> AllLiveObjects()
    {
        foreach (var scene in LiveScenes())
        {
            foreach (var go in scene.AllObjects())
            {
                yield return go;
            }
        }
    }

    internal static void Reset()
    {
        ActiveScene?.Unload();
        PersistentScene?.Unload();
        ActiveScene = null;
        PersistentScene = null;
        _requested = null;
        _requestedArguments = null;
        _buildingScene = null;
        _builders.Clear();
        SceneLoaded = null;
    }
}
