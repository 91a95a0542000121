using System.Numerics;

namespace Torvane.Engine;

/// <summary>
/// Position, rotation and scale of an object relative to its parent, and its place among its siblings.
/// World matrices are cached and recomputed lazily; the cache of a subtree is dropped when any pose above
/// it changes. Matrices follow System.Numerics' row-vector convention: world = local * parentWorld.
/// </summary>
public sealed class Transform : Component
{
    // Most transforms are leaves: they share this list, never added to, until their first child comes.
    private static readonly List<Transform> _noChildren = [];

    [NonSerialized]
    private List<Transform> _children = _noChildren;

    [NonSerialized]
    private Transform? _parent;

    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    [NonSerialized]
    private Matrix4x4 _localToWorld;

    [NonSerialized]
    private Quaternion _worldRotation;

    [NonSerialized]
    private bool _dirty = true;

    [NonSerialized]
    private int _version;

    // Physics bodies that take their pose from this transform; told when it may have moved, so the
    // physics world visits only the bodies that moved instead of every static one. One body watches a
    // transform as a rule, held alone; a list only from the second on (a track has thousands of them).
    [NonSerialized]
    private object? _watchers;

#pragma warning disable IDE1006 // Lower-case members mirror the names the game's rules use.
    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root => _parent is null ? this : _parent.root;
#pragma warning restore IDE1006

    public ListView<Transform> Children => new(_children);

    public int ChildCount => _children.Count;

    /// <summary>Makes room for <paramref name="count"/> children at once, for copies whose count is known.</summary>
    internal void ReserveChildren(int count)
    {
        if (count > 0)
        {
            OwnChildren().EnsureCapacity(count);
        }
    }

    private List<Transform> OwnChildren() => ReferenceEquals(_children, _noChildren) ? _children = [] : _children;

    public Transform GetChild(int index) => _children[index];

    /// <summary>Increases whenever this transform's world pose may have changed; cheap change detection.</summary>
    public int Version
    {
        get
        {
            EnsureWorld();
            return _version;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Local Euler angles in degrees, read back in 0..360.</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathX.ToEuler(_localRotation);
        set => LocalRotation = MathX.Euler(value);
    }

    public Vector3 Position
    {
        get
        {
            EnsureWorld();
            return _localToWorld.Translation;
        }

        set
        {
            if (_parent is null)
            {
                LocalPosition = value;
            }
            else
            {
                Matrix4x4.Invert(_parent.LocalToWorldMatrix, out var inv);
                LocalPosition = Vector3.Transform(value, inv);
            }
        }
    }

    public Quaternion Rotation
    {
        get
        {
            EnsureWorld();
            return _worldRotation;
        }

        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    /// <summary>World Euler angles in degrees, read back in 0..360.</summary>
    public Vector3 EulerAngles
    {
        get => MathX.ToEuler(Rotation);
        set => Rotation = MathX.Euler(value);
    }

    /// <summary>The world scale, ignoring any shear from rotated non-uniform parents.</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = MathX.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            EnsureWorld();
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(LocalToWorldMatrix, out var inv);
            return inv;
        }
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    /// <summary>Rotates a direction from local to world space (no scale).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Transforms a vector with rotation and scale but not translation.</summary>
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorldMatrix);

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler angles in degrees, about local axes unless worldSpace is set.</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathX.Euler(eulerDegrees);
        if (worldSpace)
        {
            Rotation = q * Rotation;
        }
        else
        {
            LocalRotation = _localRotation * q;
        }
    }

    /// <summary>Turns so that forward points at the target, keeping up as close to worldUp as possible.</summary>
    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        var dir = target - Position;
        if (dir.LengthSquared() > 1e-12f)
        {
            Rotation = MathX.LookRotation(dir, worldUp ?? Vector3.UnitY);
        }
    }

    /// <summary>The descendant at a slash-separated path of names, searched among inactive objects too.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        // Walked segment by segment without splitting: pieces look additions up by path as they are built.
        var rest = path.AsSpan();
        while (rest.Length > 0)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? [] : rest[(slash + 1)..];
            if (part.Length == 0)
            {
                continue;
            }

            Transform? next = null;
            foreach (var child in current._children)
            {
                if (part.SequenceEqual(child.gameObject.Name))
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
        {
            if (t == other)
            {
                return true;
            }
        }

        return false;
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent)
        {
            return;
        }

        if (newParent is not null && newParent.IsChildOf(this))
        {
            throw new InvalidOperationException($"'{gameObject.Name}' cannot become a child of its own descendant.");
        }

        Vector3 worldPos = Position;
        Quaternion worldRot = Rotation;
        Vector3 worldScale = LossyScale;

        var oldScene = gameObject.Scene;
        if (_parent is null)
        {
            oldScene?.RemoveRoot(gameObject);
        }
        else
        {
            _parent._children.Remove(this);
        }

        _parent = newParent;
        Scene? newScene;
        if (newParent is null)
        {
            newScene = oldScene;
            newScene?.AddRoot(gameObject);
        }
        else
        {
            newParent.OwnChildren().Add(this);
            newScene = newParent.gameObject.Scene;
        }

        if (newScene != oldScene)
        {
            gameObject.SetSceneRecursive(newScene);
        }

        if (worldPositionStays)
        {
            if (newParent is null)
            {
                _localPosition = worldPos;
                _localRotation = worldRot;
                _localScale = worldScale;
            }
            else
            {
                Matrix4x4.Invert(newParent.LocalToWorldMatrix, out var inv);
                _localPosition = Vector3.Transform(worldPos, inv);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(newParent.Rotation) * worldRot);
                var ps = newParent.LossyScale;
                _localScale = new Vector3(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
            }
        }

        MarkDirty();
        NotifyHierarchyChanged(gameObject);
        gameObject.RefreshActivation();
    }

    private static void NotifyHierarchyChanged(GameObject go)
    {
        foreach (var c in go.Components)
        {
            c.OnHierarchyChanged();
        }

        foreach (var child in go.transform._children)
        {
            NotifyHierarchyChanged(child.gameObject);
        }
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    public int GetSiblingIndex() => _parent is null ? gameObject.Scene?.RootIndex(gameObject) ?? 0 : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent is null)
        {
            gameObject.Scene?.MoveRoot(gameObject, index);
            return;
        }

        var list = _parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        NotifySiblingOrderChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    private void NotifySiblingOrderChanged()
    {
        foreach (var c in gameObject.Components)
        {
            c.OnHierarchyChanged();
        }
    }

    internal void DetachForDestroy()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }

    internal void AddWatcher(IPoseWatcher watcher)
    {
        switch (_watchers)
        {
            case null:
                _watchers = watcher;
                break;
            case List<IPoseWatcher> list:
                list.Add(watcher);
                break;
            default:
                _watchers = new List<IPoseWatcher> { (IPoseWatcher)_watchers, watcher };
                break;
        }
    }

    internal void RemoveWatcher(IPoseWatcher watcher)
    {
        if (_watchers is List<IPoseWatcher> list)
        {
            list.Remove(watcher);
        }
        else if (ReferenceEquals(_watchers, watcher))
        {
            _watchers = null;
        }
    }

    private void MarkDirty()
    {
        // A dirty transform has told its watchers already, and each of them reads the pose before it
        // listens again, so nothing is missed by returning early here.
        if (_dirty)
        {
            return;
        }

        _dirty = true;
        if (_watchers is List<IPoseWatcher> watchers)
        {
            for (int i = 0; i < watchers.Count; i++)
            {
                watchers[i].PoseMayHaveChanged();
            }
        }
        else
        {
            (_watchers as IPoseWatcher)?.PoseMayHaveChanged();
        }

        for (int i = 0; i < _children.Count; i++)
        {
            _children[i].MarkDirty();
        }
    }

    private void EnsureWorld()
    {
        if (!_dirty)
        {
            return;
        }

        var local = LocalMatrix;
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * _parent.LocalToWorldMatrix;
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }

        _version++;
        _dirty = false;
    }
}

/// <summary>Something that follows a transform's world pose and is told when the pose may have changed.</summary>
internal interface IPoseWatcher
{
    void PoseMayHaveChanged();
}
