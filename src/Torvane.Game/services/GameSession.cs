using Torvane.Engine;
using Torvane.Tracks;

namespace Torvane.Services;

/// <summary>
/// What lives across scenes for one run of the game: the account, the game data, the way between scenes
/// and the caches, plus one state object per subsystem above this layer (the race's setup, the camera
/// angle, the player settings). One session belongs to each engine host and goes with it, so a test gets
/// a fresh one by creating a host, and nothing a scene leaves here reaches the next host.
/// </summary>
public sealed class GameSession
{
    private readonly Dictionary<Type, object> _parts = [];

    /// <summary>The session of the running engine host.</summary>
    public static GameSession Current => EngineHost.Scoped(static () => new GameSession());

    /// <summary>The loaded account record (<see cref="AuthService.userAccount"/>).</summary>
    public MyUser? account;

    /// <summary>The reward tables and leveling rule (<see cref="GameData.data"/>).</summary>
    public GameData? gameData;

    public Navigation Navigation { get; } = new();

    /// <summary>The backend's addresses (<see cref="Globals.Configure"/>).</summary>
    public OnlineSettings online = new();

    /// <summary>While the embedded backend starts, requests wait for this (<see cref="ServiceHelper.BackendReady"/>).</summary>
    public Task? backendReady;

    /// <summary>Id of the last track entered in Race mode, so the track browser can mark it.</summary>
    public string lastPlayedTrackId = "";

    /// <summary>The interface sounds of the current scene (<see cref="UI_Sfx.instance"/>).</summary>
    public UI_Sfx? interfaceSounds;

    /// <summary>The last page of verified tracks fetched, with the backend it came from.</summary>
    public VerifiedPage? verifiedPage;

    /// <summary>Pictures downloaded during this session (<see cref="ImageCache"/>), oldest first.</summary>
    public List<ImageCache.CacheItem> images { get; } = [];

    /// <summary>The state a subsystem above the services keeps for this session, made on first use.</summary>
    public T Part<T>()
        where T : class, new() => Part(static () => new T());

    /// <summary>The state a subsystem keeps for this session, made by <paramref name="create"/> on first use.</summary>
    public T Part<T>(Func<T> create)
        where T : class
    {
        if (!_parts.TryGetValue(typeof(T), out var part))
        {
            part = create();
            _parts[typeof(T)] = part;
        }

        return (T)part;
    }

    /// <summary>Forgets a subsystem's state, so its next use starts afresh.</summary>
    public void Forget<T>() => _parts.Remove(typeof(T));

    public sealed record VerifiedPage(int Page, Track[] Tracks, string Server);
}
