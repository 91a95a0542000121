using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Reflection.Emit;

namespace Torvane.Engine;

/// <summary>
/// Copies an object tree: every object, and every component field by field. A reference to an object or
/// component inside the copied tree points to its copy; references outside it, assets (meshes,
/// materials, curves) and other plain objects are shared. Arrays and lists are copied with their
/// elements remapped. Fields marked [NonSerialized] start at their defaults, and delegates that call
/// into the copied tree are dropped (they cannot be pointed at the copy).
/// </summary>
internal static class Instantiator
{
    private static readonly Dictionary<Type, FieldInfo[]> _fieldCache = [];
    private static readonly Dictionary<Type, ConstructorInvoker> _constructors = [];
    private static readonly Dictionary<Type, ConstructorInvoker?> _listCopiers = [];
    private static readonly Dictionary<Type, FieldCopier> _copiers = [];

    // One map of originals to copies, reused: a track build copies a thousand small trees in a row.
    [ThreadStatic]
    private static Dictionary<EngineObject, EngineObject>? _spareMap;

    private delegate void FieldCopier(Component src, Component dst, Dictionary<EngineObject, EngineObject> map);

    public static T Instantiate<T>(T original, Transform? parent, Vector3? position, Quaternion? rotation)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed)
        {
            throw new ArgumentException("Cannot copy a destroyed object.", nameof(original));
        }

        var sourceRoot = original switch
        {
            GameObject go => go,
            Component c => c.gameObject,
            _ => throw new ArgumentException($"{original.GetType().Name} cannot be instantiated.", nameof(original)),
        };

        var map = TakeMap(CountObjects(sourceRoot));
        GameObject copyRoot;
        T result;
        try
        {
            copyRoot = CopyTree(sourceRoot, map);
            foreach (var (src, dst) in map)
            {
                if (src is Component sc && src is not Transform)
                {
                    CopierOf(sc.GetType())(sc, (Component)dst, map);
                }
            }

            result = (T)map[original];
        }
        finally
        {
            ReturnMap(map);
        }

        using (Activation.Suspend())
        {
            var targetScene = parent?.gameObject.Scene ?? SceneManager.CreationScene;
            if (parent is not null)
            {
                copyRoot.transform.SetParent(parent, worldPositionStays: false);
            }
            else if (targetScene is not null)
            {
                targetScene.AddRoot(copyRoot);
                copyRoot.SetSceneRecursive(targetScene);
            }

            if (position is { } p)
            {
                copyRoot.transform.Position = p;
            }

            if (rotation is { } r)
            {
                copyRoot.transform.Rotation = r;
            }

            copyRoot.RefreshActivation();
        }

        return result;
    }

    private static Dictionary<EngineObject, EngineObject> TakeMap(int size)
    {
        // A copy made while another is being made (a constructor that instantiates) gets a map of its own.
        var map = _spareMap ?? new Dictionary<EngineObject, EngineObject>(size, ReferenceEqualityComparer.Instance);
        _spareMap = null;
        map.EnsureCapacity(size);
        return map;
    }

    private static void ReturnMap(Dictionary<EngineObject, EngineObject> map)
    {
        map.Clear();

        // A map grown by one huge tree would make every later clear slow; let it go.
        if (map.EnsureCapacity(0) <= 4096)
        {
            _spareMap = map;
        }
    }

    private static GameObject CopyTree(GameObject src, Dictionary<EngineObject, EngineObject> map)
    {
        var dst = GameObject.CreateTemplate(src.Name, src.Components.Count);
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        if (!src.activeSelf)
        {
            dst.SetActive(false);
        }

        dst.transform.SetLocalPositionAndRotation(src.transform.LocalPosition, src.transform.LocalRotation);
        dst.transform.LocalScale = src.transform.LocalScale;
        map[src] = dst;
        map[src.transform] = dst.transform;
        dst.transform.ReserveChildren(src.transform.ChildCount);
        foreach (var c in src.Components)
        {
            if (c is Transform || c.IsDestroyed)
            {
                continue;
            }

            var copy = (Component)Constructor(c.GetType()).Invoke();
            dst.AddComponentRaw(copy);
            map[c] = copy;
        }

        foreach (var child in src.transform.Children)
        {
            var childCopy = CopyTree(child.gameObject, map);
            childCopy.transform.SetParent(dst.transform, worldPositionStays: false);
        }

        return dst;
    }

    // Objects and components of a tree: the size the map of copies will reach, so it never grows.
    private static int CountObjects(GameObject go)
    {
        int n = go.Components.Count + 1;
        foreach (var child in go.transform.Children)
        {
            n += CountObjects(child.gameObject);
        }

        return n;
    }

    internal static ConstructorInvoker Constructor(Type type)
    {
        lock (_constructors)
        {
            if (!_constructors.TryGetValue(type, out var invoker))
            {
                var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
                    ?? throw new InvalidOperationException($"{type.Name} has no constructor without parameters.");
                invoker = ConstructorInvoker.Create(ctor);
                _constructors[type] = invoker;
            }

            return invoker;
        }
    }

    // A list of values (vectors, profile points, numbers) needs no remapping: the list's own copying
    // constructor takes it whole instead of boxing every element on the way.
    private static ConstructorInvoker? ValueListCopier(Type listType)
    {
        lock (_listCopiers)
        {
            if (!_listCopiers.TryGetValue(listType, out var invoker))
            {
                var element = listType.GetGenericArguments()[0];
                var ctor = element.IsValueType ? listType.GetConstructor([typeof(IEnumerable<>).MakeGenericType(element)]) : null;
                invoker = ctor is null ? null : ConstructorInvoker.Create(ctor);
                _listCopiers[listType] = invoker;
            }

            return invoker;
        }
    }

    /// <summary>
    /// Copies every field of one component type into another instance: values straight across, references
    /// through <see cref="Remap"/>. Generated once per type, because reading and writing fields by
    /// reflection boxes each value and was most of the cost of copying a track's pieces.
    /// </summary>
    private static FieldCopier CopierOf(Type type)
    {
        lock (_copiers)
        {
            if (_copiers.TryGetValue(type, out var cached))
            {
                return cached;
            }

            var method = new DynamicMethod("Copy" + type.Name, null, [typeof(Component), typeof(Component), typeof(Dictionary<EngineObject, EngineObject>)], typeof(Instantiator).Module, skipVisibility: true);
            var il = method.GetILGenerator();
            var src = il.DeclareLocal(type);
            var dst = il.DeclareLocal(type);
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Castclass, type);
            il.Emit(OpCodes.Stloc, src);
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Castclass, type);
            il.Emit(OpCodes.Stloc, dst);
            var remap = typeof(Instantiator).GetMethod(nameof(Remap), BindingFlags.NonPublic | BindingFlags.Static)!;
            foreach (var f in FieldsOf(type))
            {
                il.Emit(OpCodes.Ldloc, dst);
                il.Emit(OpCodes.Ldloc, src);
                il.Emit(OpCodes.Ldfld, f);
                var t = f.FieldType;
                if (!t.IsValueType && !t.IsPointer && !t.IsFunctionPointer && t != typeof(string))
                {
                    il.Emit(OpCodes.Ldarg_2);
                    il.Emit(OpCodes.Call, remap);
                    if (t != typeof(object))
                    {
                        il.Emit(OpCodes.Castclass, t);
                    }
                }

                il.Emit(OpCodes.Stfld, f);
            }

            il.Emit(OpCodes.Ret);
            var copier = method.CreateDelegate<FieldCopier>();
            _copiers[type] = copier;
            return copier;
        }
    }

    internal static FieldInfo[] FieldsOf(Type type)
    {
        lock (_fieldCache)
        {
            if (_fieldCache.TryGetValue(type, out var cached))
            {
                return cached;
            }

            var list = new List<FieldInfo>();
            for (var t = type; t is not null && t != typeof(Component) && t != typeof(EngineObject); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // Read-only instance fields can still be set by reflection, so they copy like the rest.
#pragma warning disable SYSLIB0050 // [NonSerialized] is our marker for runtime state, not for a formatter.
                    if (!f.IsNotSerialized)
#pragma warning restore SYSLIB0050
                    {
                        list.Add(f);
                    }
                }
            }

            var arr = list.ToArray();
            _fieldCache[type] = arr;
            return arr;
        }
    }

    private static object? Remap(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject eo:
                return map.TryGetValue(eo, out var copy) ? copy : eo;
            case string:
                return value;
            case Delegate d:
                foreach (var inv in d.GetInvocationList())
                {
                    if (inv.Target is EngineObject t && map.ContainsKey(t))
                    {
                        return null;
                    }
                }

                return d;
            case Array arr:
                {
                    var copyArr = (Array)arr.Clone();
                    if (!arr.GetType().GetElementType()!.IsValueType)
                    {
                        for (int i = 0; i < copyArr.Length; i++)
                        {
                            copyArr.SetValue(Remap(arr.GetValue(i), map), i);
                        }
                    }

                    return copyArr;
                }

            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    if (ValueListCopier(value.GetType()) is { } copier)
                    {
                        return copier.Invoke(value);
                    }

                    var copyList = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                    foreach (var item in list)
                    {
                        copyList.Add(Remap(item, map));
                    }

                    return copyList;
                }

            default:
                return value;
        }
    }
}
