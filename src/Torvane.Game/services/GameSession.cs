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

    /// <summary>Id of the last track entered in Race mode, so the track browser can mark it.</summary>
    public string lastPlayedTrackId = "";

    /// <summary>The last page of verified tracks fetched, with the backend it came from.</summary>
    public VerifiedPage? verifiedPage;

    /// <summary>Pictures downloaded during this session (<see cref="Menu.ImageCache"/>), oldest first.</summary>
    public List<Menu.ImageCache.CacheItem> images { get; } = [];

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
