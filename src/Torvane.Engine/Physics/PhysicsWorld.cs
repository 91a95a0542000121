using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Torvane.Engine;

/// <summary>
/// The physics of one scene: a Jitter world with the scene's bodies, colliders, wheels and triggers.
/// Each 0.02 s step runs as two 0.01 s Jitter steps on the main thread (deterministic, and the wheel
/// model was tuned for it), with the wheels evaluated before each. Triggers are found by the broad-phase
/// filter and never make contacts.
/// </summary>
public sealed class PhysicsWorld : SceneSystem, IBroadPhaseFilter
{
    /// <summary>Length in seconds of one Jitter step; a 0.02 s physics step runs two.</summary>
    internal const float SUB_STEP = 0.01f;

    private const float EDGE_NUDGE = 1e-4f;

    // Cosine of the steepest surface, relative to the suspension, that a wheel's fallback sphere may land on.
    private const float MIN_SWEEP_FACING = 0.5f;

    // Room, in metres and in seconds of travel, around a wheel's ray when its nearby static shapes are gathered.
    private const float NEARBY_MARGIN = 0.5f;
    private const float NEARBY_LOOKAHEAD = 0.05f;

    private readonly World _world;
    private readonly List<PhysicsBody> _bodies = [];

    // Bodies of rigid body components, in the order of _bodies: only they move by themselves.
    private readonly List<PhysicsBody> _moving = [];

    // Bodies whose transform may have moved since they last took its pose.
    private readonly List<PhysicsBody> _poseChecks = [];
    private readonly List<PhysicsBody> _rebuild = [];
    private readonly List<PhysicsBody> _wheeled = [];
    private readonly Dictionary<ulong, Collider> _shapeOwners = [];
    private readonly HashSet<long> _ignored = [];
    private readonly TriggerTracker _triggers = new();
    private readonly PairSetTrim _pairSet;
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private readonly DynamicTree.SweepCastFilterPost _sweepPost;
    private readonly List<IDynamicTreeProxy> _queryHits = [];
    private int _rayMask;
    private bool _rayTriggers;
    private JBodyRef _rayExclude;
    private WheelCollider? _rayWheel;
    private bool _unloaded;
    private int _nextSequence;
    private int _staticVersion;
    private NearestHit _nearest;

    public PhysicsWorld()
    {
        PhysicsWarmUp.WaitForIt();
        _world = new World
        {
            SubstepCount = 1,
            BroadPhaseFilter = this,

            // The regular solver's contact order changed from process to process (the broad phase expands
            // boxes by a random amount), so the same inputs gave different runs; ghosts and tests need them equal.
            SolveMode = SolveMode.Deterministic,
        };
        // Two static shapes never collide, yet the tree keeps every overlapping pair of them and walks the
        // whole pair set twice a step until its slow pruning drops them: on a built track, road, kerb and
        // pylon shells overlap by the hundred thousand. Such pairs never enter it now.
        var treeFilter = _world.DynamicTree.Filter;
        _world.DynamicTree.Filter = (a, b) => !BothStatic(a, b) && treeFilter(a, b);
        _pairSet = PairSetTrim.Attach(_world.DynamicTree);
        _rayPre = RayPre;
        _rayPost = RayPost;
        _sweepPre = SweepPre;
        _sweepPost = SweepPost;
    }

    /// <summary>Number of bodies (static colliders count one each), for tests and diagnostics.</summary>
    public int BodyCount => _bodies.Count;

    internal DynamicTree Tree => _world.DynamicTree;

    internal PairSetTrim PairSet => _pairSet;

    internal float GravityMagnitude { get; private set; } = 9.81f;

    /// <summary>Runs one physics step of <paramref name="dt"/> seconds: wheels and bodies, then trigger reports.</summary>
    protected internal override void FixedStep(float dt)
    {
        if (_unloaded)
        {
            return;
        }

        Sync();
        var g = Physics.gravity;
        GravityMagnitude = g.Length();
        _world.Gravity = g.ToJitter();

        int subSteps = Math.Max(1, (int)MathF.Round(dt / SUB_STEP));
        float h = dt / subSteps;

        // Static bodies have nothing to prepare, apply or write back: only rigid bodies are visited.
        for (int i = 0; i < _moving.Count; i++)
        {
            _moving[i].PrepareTick(dt);
        }

        for (int s = 0; s < subSteps; s++)
        {
            for (int i = 0; i < _moving.Count; i++)
            {
                _moving[i].ApplyAccumulated(h);
            }

            StepWheels(h);
            _world.Step(h, false);
        }

        for (int i = 0; i < _moving.Count; i++)
        {
            var b = _moving[i];
            b.ClearAccumulated();
            b.WriteBack();
        }

        _pairSet.AfterStep();
        _triggers.Finish();
    }

    protected internal override void Unload()
    {
        _unloaded = true;
        _triggers.Clear();
        _bodies.Clear();
        _moving.Clear();
        _poseChecks.Clear();
        _rebuild.Clear();
        _wheeled.Clear();
        _shapeOwners.Clear();
        _world.Dispose();
    }

    /// <summary>Brings Jitter up to date with the scene: rebuilt shapes and poses of moved transforms.</summary>
    internal void Sync()
    {
        if (_unloaded)
        {
            return;
        }

        if (_rebuild.Count > 0)
        {
            // A rebuild may queue another (a body switching to dynamic), so loop by index.
            for (int i = 0; i < _rebuild.Count; i++)
            {
                var b = _rebuild[i];
                if (!b.Removed && b.ShapesDirty)
                {
                    b.Rebuild();
                }
            }

            _rebuild.Clear();
        }

        if (_poseChecks.Count == 0)
        {
            return;
        }

        // In creation order, as when every body was visited: the broad phase's tree depends on the order of updates.
        if (_poseChecks.Count > 1)
        {
            SortBySequence(_poseChecks);
        }

        for (int i = 0; i < _poseChecks.Count; i++)
        {
            var b = _poseChecks[i];
            b.PoseQueued = false;
            if (!b.Removed && b.Transform.Version != b.SyncedVersion)
            {
                b.PushPose();
            }
        }

        _poseChecks.Clear();
    }

    internal void QueuePoseCheck(PhysicsBody body) => _poseChecks.Add(body);

    private static void SortBySequence(List<PhysicsBody> list)
    {
        // Insertion sort: the list is short and nearly in order, and sorting must not allocate.
        for (int i = 1; i < list.Count; i++)
        {
            var b = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].Sequence > b.Sequence)
            {
                list[j + 1] = list[j];
                j--;
            }

            list[j + 1] = b;
        }
    }

    // ---- membership ------------------------------------------------------------------------------

    internal void QueueRebuild(PhysicsBody body) => _rebuild.Add(body);

    internal void MapShape(RigidBodyShape shape, Collider owner) => _shapeOwners[shape.ShapeId] = owner;

    internal void UnmapShape(RigidBodyShape shape) => _shapeOwners.Remove(shape.ShapeId);

    internal void AddRigidBody(RigidBody rb)
    {
        if (_unloaded)
        {
            return;
        }

        var jb = _world.CreateRigidBody();

        // Sleeping bodies drop their pairs with static triggers; a moving body must always see them.
        jb.DeactivationTime = TimeSpan.MaxValue;
        var body = new PhysicsBody(this, jb, rb, rb.transform, _nextSequence++);
        rb.Body = body;
        _bodies.Add(body);
        _moving.Add(body);
        body.ApplySettings();
        body.MarkShapesDirty();

        // Colliders and wheels below now belong to this body, unless a nearer rigid body holds them.
        foreach (var c in rb.GetComponentsInChildren<Collider>(includeInactive: false))
        {
            if (c.IsLive && FindBody(c.transform) == body && c.Body != body)
            {
                Detach(c);
                Attach(c, body);
            }
        }

        foreach (var w in rb.GetComponentsInChildren<WheelCollider>(includeInactive: false))
        {
            if (w.IsLive && FindBody(w.transform) == body && w.Body != body)
            {
                RemoveWheel(w);
                AttachWheel(w, body);
            }
        }
    }

    internal void RemoveRigidBody(RigidBody rb)
    {
        if (rb.Body is not { } body)
        {
            return;
        }

        rb.Body = null;
        DestroyBody(body);

        // What this body carried falls to the next rigid body up, or becomes static.
        foreach (var c in body.Colliders.ToArray())
        {
            c.Body = null;
            if (c.IsLive && !_unloaded)
            {
                AddCollider(c);
            }
        }

        foreach (var w in body.Wheels.ToArray())
        {
            w.Body = null;
            if (w.IsLive && !_unloaded)
            {
                AddWheel(w);
            }
        }
    }

    internal void AddCollider(Collider c)
    {
        if (_unloaded)
        {
            return;
        }

        var body = FindBody(c.transform);
        if (body is null)
        {
            var jb = _world.CreateRigidBody();
            jb.MotionType = MotionType.Static;
            body = new PhysicsBody(this, jb, null, c.transform, _nextSequence++);
            _bodies.Add(body);
            body.ApplyStaticSurface(c);
        }

        Attach(c, body);
    }

    internal void RemoveCollider(Collider c) => Detach(c);

    internal void AddWheel(WheelCollider w)
    {
        if (_unloaded)
        {
            return;
        }

        var body = FindBody(w.transform);
        if (body is not null)
        {
            AttachWheel(w, body);
        }
    }

    internal void RemoveWheel(WheelCollider w)
    {
        if (w.Body is not { } body)
        {
            return;
        }

        w.Body = null;
        body.Wheels.Remove(w);
        if (body.Wheels.Count == 0)
        {
            _wheeled.Remove(body);
        }
    }

    private void AttachWheel(WheelCollider w, PhysicsBody body)
    {
        w.Body = body;
        body.AddWheel(w);
        if (body.Wheels.Count == 1)
        {
            _wheeled.Add(body);
        }

        body.MarkShapesDirty();
    }

    private static void Attach(Collider c, PhysicsBody body)
    {
        c.Body = body;
        body.Colliders.Add(c);
        body.MarkShapesDirty();
    }

    private void Detach(Collider c)
    {
        if (c.Body is not { } body)
        {
            return;
        }

        c.Body = null;
        body.Colliders.Remove(c);
        if (body.Component is null)
        {
            DestroyBody(body);
        }
        else
        {
            body.MarkShapesDirty();
        }
    }

    private void DestroyBody(PhysicsBody body)
    {
        body.Removed = true;
        StaticShapesChanged();
        foreach (var s in body.Shapes)
        {
            UnmapShape(s);
        }

        _bodies.Remove(body);
        if (body.Component is not null)
        {
            _moving.Remove(body);
        }

        body.Transform.RemoveWatcher(body);
        _wheeled.Remove(body);
        if (!_unloaded)
        {
            _world.Remove(body.Body);
        }
    }

    /// <summary>The body of the nearest live rigid body on the object or above it.</summary>
    private static PhysicsBody? FindBody(Transform start)
    {
        for (var t = start; t is not null; t = t.parent)
        {
            foreach (var comp in t.gameObject.Components)
            {
                if (comp is RigidBody { IsLive: true, Body: { } body })
                {
                    return body;
                }
            }
        }

        return null;
    }

    // ---- pair filtering and triggers ------------------------------------------------------------

    private static bool BothStatic(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
        a is RigidBodyShape { RigidBody.MotionType: MotionType.Static } && b is RigidBodyShape { RigidBody.MotionType: MotionType.Static };

    internal void SetIgnored(Collider a, Collider b, bool ignore)
    {
        long key = PairKey(a, b);
        if (ignore)
        {
            _ignored.Add(key);
        }
        else
        {
            _ignored.Remove(key);
        }
    }

    internal bool IsIgnored(Collider a, Collider b) => _ignored.Contains(PairKey(a, b));

    private static long PairKey(Collider a, Collider b)
    {
        int x = a.Id;
        int y = b.Id;
        return x < y ? ((long)x << 32) | (uint)y : ((long)y << 32) | (uint)x;
    }

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb)
        {
            return true;
        }

        var ba = sa.RigidBody?.Tag as PhysicsBody;
        var bb = sb.RigidBody?.Tag as PhysicsBody;
        if (ba is null || bb is null || (!ba.HasTriggers && !bb.HasTriggers && _ignored.Count == 0))
        {
            return true;
        }

        if (!_shapeOwners.TryGetValue(sa.ShapeId, out var ca) || !_shapeOwners.TryGetValue(sb.ShapeId, out var cb))
        {
            return true;
        }

        if (_ignored.Count > 0 && _ignored.Contains(PairKey(ca, cb)))
        {
            return false;
        }

        if (!ca.IsTrigger && !cb.IsTrigger)
        {
            return true;
        }

        // The car's sensor reaching down to the road meets every triangle under it, all of one collider.
        if (_triggers.Recorded(ca, cb))
        {
            return false;
        }

        var qa = ba.Body.Orientation;
        var qb = bb.Body.Orientation;
        var pa = ba.Body.Position;
        var pb = bb.Body.Position;
        if (NarrowPhase.Overlap(sa, sb, qa, qb, pa, pb))
        {
            _triggers.Record(ca, cb);
        }

        return false;
    }

    // ---- wheels ---------------------------------------------------------------------------------

    private void StepWheels(float h)
    {
        // Every wheel reads the same body state before any wheel pushes: one by one they drift.
        for (int i = 0; i < _wheeled.Count; i++)
        {
            var wheels = _wheeled[i].Wheels;
            for (int w = 0; w < wheels.Count; w++)
            {
                wheels[w].Compute(this, h);
            }
        }

        for (int i = 0; i < _wheeled.Count; i++)
        {
            var body = _wheeled[i];
            if (!body.IsDynamic)
            {
                continue;
            }

            var wheels = body.Wheels;
            for (int w = 0; w < wheels.Count; w++)
            {
                wheels[w].Apply();
            }
        }
    }

    /// <summary>
    /// The suspension ray of a wheel: nearest non-trigger hit, own body and the wheel's ignored colliders
    /// excluded, with a thin sphere as fallback for rays that slip between triangles.
    /// </summary>
    internal bool WheelCast(WheelCollider wheel, PhysicsBody own, JVector origin, JVector direction, float maxLength, int layerMask, out WheelContact contact)
    {
        _rayExclude = new JBodyRef(own.Body);
        _rayWheel = wheel.HasIgnoredColliders ? wheel : null;
        _rayMask = layerMask;
        _rayTriggers = false;
        contact = default;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        bool hit = NearestWheelHit(wheel, own, origin, direction, maxLength, out proxy, out normal, out lambda);
        if (hit)
        {
            contact.Point = origin + (lambda * direction);
            contact.Distance = lambda;
        }
        else
        {
            // A sphere that already overlaps something at its start (the tyre brushing a kerb or a wall
            // beside it) reports that overlap with a zero normal; only surfaces met on the way down count,
            // and only ones that face the wheel: the side of a wall grazed by the sphere is no ground.
            const float RADIUS = 0.05f;
            var start = origin;
            hit = _world.DynamicTree.SweepCastSphere(RADIUS, start, direction, maxLength, _sweepPre, _sweepPost, out proxy, out _, out var pointB, out normal, out lambda);
            if (hit)
            {
                // The sweep's normal points into the surface.
                normal = -normal;
                contact.Point = pointB;
                contact.Distance = JVector.Dot(pointB - origin, direction);
                float facing = -JVector.Dot(normal, direction) / MathF.Max(1e-6f, normal.Length() * direction.Length());
                hit = contact.Distance <= maxLength && facing >= MIN_SWEEP_FACING;
            }
        }

        _rayExclude = default;
        _rayWheel = null;
        float normalLength = normal.Length();
        if (!hit || !(normalLength > 1e-6f) || !float.IsFinite(normalLength) || proxy is not RigidBodyShape shape || !_shapeOwners.TryGetValue(shape.ShapeId, out var collider))
        {
            return false;
        }

        contact.Normal = normal * (1f / normalLength);
        contact.Collider = collider;
        contact.Body = shape.RigidBody?.Tag as PhysicsBody;
        return true;
    }

    /// <summary>
    /// What Jitter's tree cast would find for a wheel's ray, from the static shapes gathered around the
    /// wheel and the shapes of the moving bodies. The nearest hit does not depend on the order shapes are
    /// tried in, except when two are equally near: then the tree decides, as it always did.
    /// </summary>
    private bool NearestWheelHit(WheelCollider wheel, PhysicsBody own, JVector origin, JVector direction, float maxLength, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda)
    {
        var end = origin + (direction * maxLength);
        var pad = new JVector(1e-3f);
        var ray = new JBoundingBox(JVector.Min(origin, end) - pad, JVector.Max(origin, end) + pad);
        var nearby = wheel.Nearby;
        if (!nearby.Covers(ray, _staticVersion))
        {
            // Gathered ahead of where the ray will be in the next few sub-steps.
            var margin = new JVector(NEARBY_MARGIN + (own.Body.Velocity.Length() * NEARBY_LOOKAHEAD));
            nearby.Refill(_world.DynamicTree, new JBoundingBox(ray.Min - margin, ray.Max + margin), _staticVersion);
        }

        _nearest = new NearestHit(maxLength);
        var statics = nearby.Shapes;
        for (int i = 0; i < statics.Count; i++)
        {
            var shape = statics[i];
            if (!JBoundingBox.Disjoint(shape.WorldBoundingBox, ray))
            {
                TryWheelShape(shape, origin, direction);
            }
        }

        for (int b = 0; b < _moving.Count; b++)
        {
            var body = _moving[b];
            if (body == own)
            {
                continue;
            }

            var shapes = body.Shapes;
            for (int i = 0; i < shapes.Count; i++)
            {
                TryWheelShape(shapes[i], origin, direction);
            }
        }

        if (_nearest.Tied)
        {
            return _world.DynamicTree.RayCast(origin, direction, maxLength, _rayPre, _rayPost, out proxy, out normal, out lambda);
        }

        proxy = _nearest.Proxy;
        normal = _nearest.Normal;
        lambda = _nearest.Lambda;
        return proxy is not null;
    }

    private void TryWheelShape(RigidBodyShape shape, JVector origin, JVector direction)
    {
        // The same tests, in the same order, as the tree cast applies to each shape it reaches.
        if (!RayPre(shape) || !shape.RayCast(origin, direction, out var normal, out float lambda) || !(lambda > 0))
        {
            return;
        }

        if (lambda < _nearest.Lambda)
        {
            _nearest = new NearestHit(lambda) { Proxy = shape, Normal = normal };
        }
        else if (lambda == _nearest.Lambda && _nearest.Proxy is not null)
        {
            _nearest.Tied = true;
        }
    }

    /// <summary>Bumped whenever a static shape appears, moves or goes, so wheels gather their surroundings again.</summary>
    internal void StaticShapesChanged() => _staticVersion++;

    // ---- ray casts ------------------------------------------------------------------------------

    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, bool includeTriggers)
    {
        hit = default;
        float len = direction.Length();
        if (_unloaded || len < 1e-12f || !float.IsFinite(len) || !(maxDistance > 0))
        {
            return false;
        }

        Sync();
        var dir = (direction / len).ToJitter();
        var o = origin.ToJitter();
        _rayMask = layerMask;
        _rayTriggers = includeTriggers;
        _rayExclude = default;
        float max = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        bool found = _world.DynamicTree.RayCast(o, dir, max, _rayPre, _rayPost, out var proxy, out var normal, out float lambda);

        // A ray exactly along a shared triangle edge can miss both triangles and go on to something
        // further away (a piece's road down to the ground below); look again a hair off the line, only
        // as far as the first hit.
        var side = MathF.Abs(dir.Y) < 0.9f ? JVector.Cross(dir, JVector.UnitY) : JVector.Cross(dir, JVector.UnitX);
        side = JVector.Normalize(side) * EDGE_NUDGE;
        if (_world.DynamicTree.RayCast(o + side, dir, found ? lambda : max, _rayPre, _rayPost, out var nearProxy, out var nearNormal, out float nearLambda)
            && (!found || nearLambda < lambda - (2 * EDGE_NUDGE)))
        {
            found = true;
            proxy = nearProxy;
            normal = nearNormal;
            lambda = nearLambda;
        }

        if (!found || proxy is not RigidBodyShape shape || !_shapeOwners.TryGetValue(shape.ShapeId, out var collider))
        {
            return false;
        }

        hit.Point = (o + (lambda * dir)).ToNumerics();
        hit.Normal = normal.ToNumerics();
        hit.Distance = lambda;
        hit.Collider = collider;
        return true;
    }

    internal void RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool includeTriggers, List<RaycastHit> into)
    {
        float len = direction.Length();
        if (_unloaded || len < 1e-12f || !float.IsFinite(len) || !(maxDistance > 0))
        {
            return;
        }

        Sync();
        var dir = (direction / len).ToJitter();
        var o = origin.ToJitter();
        _rayMask = layerMask;
        _rayTriggers = includeTriggers;
        _rayExclude = default;
        _queryHits.Clear();
        _world.DynamicTree.Query(_queryHits, o, dir);
        int first = into.Count;
        foreach (var proxy in _queryHits)
        {
            if (proxy is not RigidBodyShape shape || !RayPre(proxy) || !shape.RayCast(o, dir, out var normal, out float lambda) || lambda <= 0 || lambda >= maxDistance)
            {
                continue;
            }

            var collider = _shapeOwners[shape.ShapeId];
            int existing = into.FindIndex(first, h => ReferenceEquals(h.Collider, collider));
            var hit = new RaycastHit { Point = (o + (lambda * dir)).ToNumerics(), Normal = normal.ToNumerics(), Distance = lambda, Collider = collider };
            if (existing < 0)
            {
                into.Add(hit);
            }
            else if (lambda < into[existing].Distance)
            {
                into[existing] = hit;
            }
        }

        _queryHits.Clear();
    }

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape shape || !_shapeOwners.TryGetValue(shape.ShapeId, out var c))
        {
            return false;
        }

        if (_rayExclude.Body is { } excluded && ReferenceEquals(shape.RigidBody, excluded))
        {
            return false;
        }

        if (_rayWheel is { } wheel && wheel.IgnoresCollider(c))
        {
            return false;
        }

        return (_rayTriggers || !c.IsTrigger) && LayerMask.Contains(_rayMask, c.gameObject.Layer);
    }

    // A ray starting inside a shape reports it at distance 0; like the rest of the game's physics, ignore it.
    private bool RayPost(DynamicTree.RayCastResult result) => result.Lambda > 0;

    private bool SweepPre(IDynamicTreeProxy proxy) => RayPre(proxy);

    private static bool SweepPost(DynamicTree.SweepCastResult result) => result.Lambda > 0 && result.Normal.LengthSquared() > 1e-12f;

    private struct NearestHit(float lambda)
    {
        public float Lambda = lambda;
        public IDynamicTreeProxy? Proxy;
        public JVector Normal;
        public bool Tied;
    }

    /// <summary>A reference held in a struct so that clearing it is a plain store.</summary>
    private readonly struct JBodyRef(Jitter2.Dynamics.RigidBody? body)
    {
        public Jitter2.Dynamics.RigidBody? Body { get; } = body;
    }
}

/// <summary>Where a wheel's suspension ray met the ground.</summary>
internal struct WheelContact
{
    public JVector Point;
    public JVector Normal;
    public float Distance;
    public Collider Collider;
    public PhysicsBody? Body;
}
