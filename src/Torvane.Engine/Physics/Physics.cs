using System.Numerics;

namespace Torvane.Engine;

/// <summary>How <see cref="RigidBody.AddForce(Vector3, ForceMode)"/> interprets its vector.</summary>
public enum ForceMode
{
    /// <summary>Newtons, applied over the physics step; depends on mass.</summary>
    Force,

    /// <summary>Metres per second squared, applied over the physics step; ignores mass.</summary>
    Acceleration,

    /// <summary>Newton-seconds, applied at once; depends on mass.</summary>
    Impulse,

    /// <summary>Metres per second, applied at once; ignores mass.</summary>
    VelocityChange,
}

/// <summary>What a ray hit: world point and normal, distance in metres from the origin, and who owns it.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider? Collider;

    /// <summary>The rigid body the hit collider belongs to, or null for static colliders.</summary>
    public readonly RigidBody? RigidBody => Collider?.AttachedRigidBody;

    /// <summary>The transform of the rigid body if there is one, else of the collider.</summary>
    public readonly Transform? Transform => RigidBody is { } rb ? rb.transform : Collider?.transform;
}

/// <summary>
/// Scene queries and global settings of the physics simulation. Queries look into the active scene and
/// the persistent scene; each scene has its own <see cref="PhysicsWorld"/>.
/// </summary>
public static class Physics
{
    /// <summary>Every layer except "Ignore Raycast" (2): what ray casts hit unless told otherwise.</summary>
    public const int DEFAULT_RAYCAST_LAYERS = ~(1 << 2);

    private static readonly Vector3 _defaultGravity = new(0, -9.81f, 0);
    private static Vector3 _gravity = _defaultGravity;
    private static EngineHost? _gravityOwner;

#pragma warning disable IDE1006 // Lower-case member mirrors the name the game's rules use.
    /// <summary>Gravity in m/s² for every body with gravity on, in every scene.</summary>
    public static Vector3 gravity
    {
        get
        {
            // A new engine host starts from Earth gravity, like every other static of the engine.
            if (!ReferenceEquals(_gravityOwner, EngineHost.Current))
            {
                _gravityOwner = EngineHost.Current;
                _gravity = _defaultGravity;
            }

            return _gravity;
        }

        set
        {
            _gravityOwner = EngineHost.Current;
            _gravity = value;
        }
    }
#pragma warning restore IDE1006

    /// <summary>True when a ray from <paramref name="origin"/> along <paramref name="direction"/> hits a collider within <paramref name="maxDistance"/> metres.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DEFAULT_RAYCAST_LAYERS, bool includeTriggers = false) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, includeTriggers);

    /// <summary>The nearest hit of a ray within <paramref name="maxDistance"/> metres on the layers of <paramref name="layerMask"/>; triggers only when asked.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DEFAULT_RAYCAST_LAYERS, bool includeTriggers = false)
    {
        // The two live scenes by name rather than through an iterator: cars cast rays every physics step,
        // and the step allocates nothing.
        hit = default;
        bool found = RaycastIn(SceneManager.PersistentScene, origin, direction, ref hit, false, maxDistance, layerMask, includeTriggers);
        return RaycastIn(SceneManager.ActiveScene, origin, direction, ref hit, found, maxDistance, layerMask, includeTriggers);
    }

    private static bool RaycastIn(Scene? scene, Vector3 origin, Vector3 direction, ref RaycastHit hit, bool found, float maxDistance, int layerMask, bool includeTriggers)
    {
        var world = scene?.FindSystem<PhysicsWorld>();
        if (world is not null && world.Raycast(origin, direction, out var h, maxDistance, layerMask, includeTriggers) && (!found || h.Distance < hit.Distance))
        {
            hit = h;
            return true;
        }

        return found;
    }

    /// <summary>Every collider a ray hits within <paramref name="maxDistance"/> metres, nearest first, one hit per collider.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DEFAULT_RAYCAST_LAYERS, bool includeTriggers = false)
    {
        var hits = new List<RaycastHit>();
        foreach (var scene in SceneManager.LiveScenes())
        {
            scene.FindSystem<PhysicsWorld>()?.RaycastAll(origin, direction, maxDistance, layerMask, includeTriggers, hits);
        }

        hits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return [.. hits];
    }

    /// <summary>Stops (or with <paramref name="ignore"/> false, resumes) contacts and trigger reports between two colliders.</summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        var scene = a.gameObject.Scene ?? b.gameObject.Scene;
        scene?.GetSystem<PhysicsWorld>().SetIgnored(a, b, ignore);
    }

    /// <summary>
    /// Makes a wheel's suspension ray pass through (or with <paramref name="ignore"/> false, see again) one
    /// collider: the wheel counterpart of the collider pair, since a wheel is a ray, not a shape.
    /// </summary>
    public static void IgnoreCollision(WheelCollider wheel, Collider collider, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(wheel);
        ArgumentNullException.ThrowIfNull(collider);
        wheel.SetIgnored(collider, ignore);
    }

    /// <summary>Whether the wheel's suspension ray passes through the collider.</summary>
    public static bool GetIgnoreCollision(WheelCollider wheel, Collider collider) => wheel.IgnoresCollider(collider);

    /// <summary>Whether contacts between the two colliders are switched off.</summary>
    public static bool GetIgnoreCollision(Collider a, Collider b)
    {
        var scene = a.gameObject.Scene ?? b.gameObject.Scene;
        return scene?.FindSystem<PhysicsWorld>()?.IsIgnored(a, b) ?? false;
    }
}
