/*
 * Turns object trees into a byte array and back by walking them twice in the same order. Write
 * numbers every object first, then writes one record per object (name, pose, parent number,
 * component types), then all component field values. Read builds the whole set of objects from the
 * records before it fills any field, so a field may point at an object that comes later. The bytes
 * hold no field names or lengths to resynchronise on, so Writer and Reader must take each step in
 * the same order and agree on every type test. Each call gets its own Writer or Reader with empty
 * number tables; only the two reflection caches are shared.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Torvane.Engine;

/// <summary>
/// Object trees (templates) as bytes and back, so that what took long to generate can be kept on disk.
/// A tree is written as Instantiate copies it: every object with its name, tag, layer, active flag and
/// local pose, and every component field by field ([NonSerialized] fields stay at their defaults).
/// References between the written trees are kept; meshes are written whole (once each, shared as they
/// were); materials, textures and any other asset go by the key <c>assetKey</c> gives them and come back
/// through <c>findAsset</c>. Something that cannot be written (an asset without a key, a reference to an
/// object outside the trees) throws <see cref="NotSupportedException"/>; bytes that do not read back as
/// trees throw <see cref="InvalidDataException"/>. Delegates are not written.
/// </summary>
public static class TemplateSnapshot
{
    /// <summary>
    /// First number in the bytes; Reader.Run refuses any other value. The data does not describe
    /// its own layout, so a change to what is written or in which order needs a new number here, or
    /// older bytes would be read with the wrong meaning.
    /// </summary>
    private const int FORMAT = 2;

    /// <summary>
    /// Both caches are static and serve calls from different threads, so each access is made under
    /// a lock on the dictionary itself.
    /// </summary>
    private static readonly Dictionary<Type, FieldInfo[]> _plainFields = [];
    private static readonly Dictionary<Type, bool> _unmanaged = [];

    /// <summary>
    /// Leads every value whose declared type is a reference type. The number itself is stored (Null
    /// is 0, List is 7, Plain is 9), so inserting or reordering entries changes the format. The New
    /// forms carry the content and take the next number in their table; Mesh and Plain only repeat
    /// such a number.
    /// </summary>
    private enum Tag : byte
    {
        Null,
        String,
        Object,
        Asset,
        NewMesh,
        Mesh,
        Array,
        List,
        NewPlain,
        Plain,
    }

    public static byte[] Write(IReadOnlyList<GameObject> roots, Func<object, string?> assetKey)
    {
        ArgumentNullException.ThrowIfNull(roots);
        ArgumentNullException.ThrowIfNull(assetKey);
        using var stream = new MemoryStream();
        // The writer is disposed before the bytes are taken, so everything has been flushed by
        // then. That also closes the stream, but MemoryStream.ToArray still works on a closed
        // stream.
        using (var w = new BinaryWriter(stream))
        {
            new Writer(w, assetKey).Run(roots);
        }

        return stream.ToArray();
    }

    public static List<GameObject> Read(byte[] data, Func<string, object?> findAsset)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(findAsset);
        try
        {
            using var r = new BinaryReader(new MemoryStream(data, writable: false));
            // Damaged bytes surface as many kinds of exception: a bad object number as
            // ArgumentOutOfRangeException, a missing assembly as an IOException, a wrong type as
            // InvalidCastException. The filter turns them into one InvalidDataException with the
            // cause inside. Exceptions of these kinds thrown by findAsset are wrapped as well.
            return new Reader(r, findAsset).Run();
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or ArgumentException or InvalidCastException
            or IndexOutOfRangeException or OverflowException or TypeLoadException or MissingMethodException or FormatException
            or InvalidOperationException or NullReferenceException or TargetInvocationException)
        {
            throw new InvalidDataException($"The snapshot does not read back: {e.Message}", e);
        }
    }

    /// <summary>
    /// Lists all instance fields of a plain class or struct, private and inherited ones included,
    /// with no regard to [NonSerialized]; component fields come from Instantiator.FieldsOf instead.
    /// Writer and Reader both depend on the order of this array, since values are stored without
    /// names.
    /// </summary>
    private static FieldInfo[] PlainFields(Type type)
    {
        lock (_plainFields)
        {
            if (!_plainFields.TryGetValue(type, out var fields))
            {
                var list = new List<FieldInfo>();
                // GetFields on a derived type leaves out the private fields of its bases, so each
                // level is asked for its own declared fields. The type's own come first, then its
                // base's, and so on upwards.
                for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
                {
                    list.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
                }

                fields = [.. list];
                _plainFields[type] = fields;
            }

            return fields;
        }
    }

    // Plain values (numbers, vectors, colours, profile points): copied as their bytes, whole arrays at once.
    private static bool IsUnmanaged(Type t)
    {
        if (t.IsPrimitive || t.IsEnum)
        {
            // Native-sized integers count as primitive in .NET but are turned away here, because a
            // handle or address means nothing once it is read back in another process.
            return !t.IsPointer && t != typeof(IntPtr) && t != typeof(UIntPtr);
        }

        // Nullable types are left out although they are structs: boxing one gives either the bare
        // value or null, so ValueType writes a presence flag for them instead.
        if (!t.IsValueType || Nullable.GetUnderlyingType(t) is not null)
        {
            return false;
        }

        lock (_unmanaged)
        {
            if (_unmanaged.TryGetValue(t, out bool known))
            {
                return known;
            }
        }

        // A struct qualifies when all its fields do, checked recursively: Vector3 passes through
        // its three floats, while a struct holding a string fails. This runs outside the lock, so
        // two threads may both work it out, and they store the same answer.
        bool result = PlainFields(t).All(f => IsUnmanaged(f.FieldType));
        lock (_unmanaged)
        {
            _unmanaged[t] = result;
        }

        return result;
    }

    /// <summary>
    /// A view over the array's own memory, not a copy, which is why the reader can fill an array by
    /// reading into it. The length is in bytes: three Vector3 of 12 bytes give 36. Call it only for
    /// element types that pass IsUnmanaged; otherwise the bytes would be object references.
    /// </summary>
    private static Span<byte> Bytes(Array array) =>
        System.Runtime.InteropServices.MemoryMarshal.CreateSpan(ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(array), array.Length * RuntimeHelpers.SizeOf(array.GetType().GetElementType()!.TypeHandle));

    /// <summary>
    /// The assembly goes by its simple name, without version, so Type.GetType can still find the
    /// type when only the assembly's version number has changed.
    /// </summary>
    private static string TypeName(Type t) => t.FullName + ", " + t.Assembly.GetName().Name;

    private sealed class Writer(BinaryWriter w, Func<object, string?> assetKey)
    {
        /// <summary>
        /// All three tables compare by reference, so two separate objects that count as equal keep
        /// their own numbers and come back as two.
        /// </summary>
        private readonly Dictionary<EngineObject, int> _objects = new(ReferenceEqualityComparer.Instance);
        private readonly Dictionary<Mesh, int> _meshes = new(ReferenceEqualityComparer.Instance);
        private readonly Dictionary<object, int> _plain = new(ReferenceEqualityComparer.Instance);
        private readonly List<GameObject> _order = [];

        public void Run(IReadOnlyList<GameObject> roots)
        {
            // All roots are collected before anything is written. The object count goes in the
            // header, and a field in the first tree may refer to an object in the last.
            foreach (var root in roots)
            {
                Collect(root);
            }

            w.Write(FORMAT);
            w.Write(roots.Count);
            w.Write(_order.Count);
            foreach (var go in _order)
            {
                w.Write(go.Name);
                w.Write(go.Tag);
                w.Write(go.Layer);
                w.Write(go.activeSelf);
                // The parent's number, or -1 when there is none or it lies outside the trees,
                // which makes the object a root on reading. Collect visits parents before
                // children, so the number always refers to an object the reader has already made.
                w.Write(go.transform.parent is { } p && _objects.TryGetValue(p.gameObject, out int parent) ? parent : -1);
                var t = go.transform;
                WriteStruct(t.LocalPosition);
                WriteStruct(t.LocalRotation);
                WriteStruct(t.LocalScale);
                var components = Written(go);
                w.Write(components.Count);
                foreach (var c in components)
                {
                    w.Write(TypeName(c.GetType()));
                }
            }

            // Second pass: field values only, for the same objects and components in the same
            // order. The types were given in the first pass and are not repeated.
            foreach (var go in _order)
            {
                foreach (var c in Written(go))
                {
                    foreach (var f in Instantiator.FieldsOf(c.GetType()))
                    {
                        Value(f.FieldType, f.GetValue(c));
                    }
                }
            }
        }

        /// <summary>
        /// Transforms are skipped because the reader gets one with each object and the pose is
        /// stored in the object's record. This is evaluated anew for numbering, for the type list
        /// and for the values; the three must agree, so components must not be added or destroyed
        /// while writing.
        /// </summary>
        private static List<Component> Written(GameObject go) => [.. go.Components.Where(c => c is not Transform && !c.IsDestroyed)];

        // Objects get numbers in the order the reader makes them: each object, then its transform, then its components.
        private void Collect(GameObject go)
        {
            // The count is taken before the entry goes in, so numbers start at 0. A root with two
            // components takes 0 for itself, 1 for its transform, 2 and 3 for the components, and
            // its first child gets 4.
            _objects[go] = _objects.Count;
            _order.Add(go);
            _objects[go.transform] = _objects.Count;
            foreach (var c in Written(go))
            {
                _objects[c] = _objects.Count;
            }

            foreach (var child in go.transform.Children)
            {
                Collect(child.gameObject);
            }
        }

        private void Items(Type element, IList items, int count)
        {
            w.Write(count);
            // Needs a real array, since only that has one block of memory to view. The count
            // before it is in elements, not bytes, and ReadItems takes the same branch by testing
            // the same element type.
            if (items is Array array && IsUnmanaged(element))
            {
                w.Write(Bytes(array));
                return;
            }

            for (int i = 0; i < count; i++)
            {
                Value(element, items[i]);
            }
        }

        private void WriteStruct<T>(T value)
            where T : struct => Value(typeof(T), value);

        /// <summary>
        /// Value types get no tag, as the reader knows them from the declared type. Everything else
        /// is told apart by its runtime type, and the order of the tests matters: engine objects,
        /// meshes, arrays and lists are settled before assetKey is asked.
        /// </summary>
        private void Value(Type declared, object? value)
        {
            if (declared.IsValueType)
            {
                ValueType(declared, value!);
                return;
            }

            switch (value)
            {
                case null or Delegate:
                    w.Write((byte)Tag.Null);
                    return;
                case string s:
                    w.Write((byte)Tag.String);
                    w.Write(s);
                    return;
                case EngineObject eo:
                    // Only what Collect numbered is found here. A destroyed component inside the
                    // trees was never numbered, so a reference to one throws as well.
                    if (!_objects.TryGetValue(eo, out int index))
                    {
                        throw new NotSupportedException($"'{eo.Name}' is outside the trees being written.");
                    }

                    w.Write((byte)Tag.Object);
                    w.Write(index);
                    return;
                case Mesh mesh:
                    MeshValue(mesh);
                    return;
                case Array array:
                    // Arrays and lists are written in full wherever they occur and take no number,
                    // so two fields that share one read back with a copy each.
                    w.Write((byte)Tag.Array);
                    Items(array.GetType().GetElementType()!, array, array.Length);
                    return;
                case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                    w.Write((byte)Tag.List);
                    var itemType = value.GetType().GetGenericArguments()[0];
                    if (IsUnmanaged(itemType))
                    {
                        // Copied into an array so that Items can write the elements as one block
                        // instead of boxing them one by one.
                        var copy = Array.CreateInstance(itemType, list.Count);
                        list.CopyTo(copy, 0);
                        Items(itemType, copy, copy.Length);
                    }
                    else
                    {
                        Items(itemType, list, list.Count);
                    }

                    return;
            }

            // Also asked for plain data objects, so assetKey must return null for whatever it does
            // not know; any key it gives ends the matter, and the object's content is not written.
            if (assetKey(value) is { } key)
            {
                w.Write((byte)Tag.Asset);
                w.Write(key);
                return;
            }

            // Assets are shared, never copied; plain data objects (a spline's nodes) are written field by field.
            if (value is Material or Texture2D or IDisposable || value.GetType().Namespace?.StartsWith("System", StringComparison.Ordinal) == true)
            {
                // Stops collections such as Dictionary or HashSet too, whose internals would
                // otherwise be written as plain fields. One such value without a key makes the
                // whole Write fail.
                throw new NotSupportedException($"A {value.GetType().Name} has no asset key and cannot be written.");
            }

            if (_plain.TryGetValue(value, out int seen))
            {
                w.Write((byte)Tag.Plain);
                w.Write(seen);
                return;
            }

            // Numbered before its fields are written, so cycles end: if A and B point at each
            // other, A is new with number 0, B is new with number 1, and B's field is written as
            // Plain 0.
            _plain[value] = _plain.Count;
            w.Write((byte)Tag.NewPlain);
            w.Write(TypeName(value.GetType()));
            foreach (var f in PlainFields(value.GetType()))
            {
                Value(f.FieldType, f.GetValue(value));
            }
        }

        private void ValueType(Type t, object value)
        {
            if (IsUnmanaged(t))
            {
                // Bytes works on arrays, so the boxed value is put into an array of one element.
                var one = Array.CreateInstance(t, 1);
                one.SetValue(value, 0);
                w.Write(Bytes(one));
                return;
            }

            if (Nullable.GetUnderlyingType(t) is { } inner)
            {
                // A Nullable arrives here already boxed, as null or as the inner value. An empty
                // int? becomes a single false byte; a filled one becomes true followed by the four
                // bytes of the int.
                w.Write(value is not null);
                if (value is not null)
                {
                    ValueType(inner, value);
                }

                return;
            }

            if (t.IsEnum)
            {
                w.Write(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                return;
            }

            switch (value)
            {
                case bool b: w.Write(b); return;
                case byte b: w.Write(b); return;
                case short s: w.Write(s); return;
                case int i: w.Write(i); return;
                case uint u: w.Write(u); return;
                case long l: w.Write(l); return;
                case ulong u: w.Write(u); return;
                case float f: w.Write(f); return;
                case double d: w.Write(d); return;
                case char c: w.Write(c); return;
            }

            if (t.IsPrimitive || t.IsPointer)
            {
                throw new NotSupportedException($"A {t.Name} field cannot be written.");
            }

            // Structs that hold references get here. They have no tag and no number; their fields
            // follow one another, each going back through Value so that its references are tagged.
            foreach (var f in PlainFields(t))
            {
                Value(f.FieldType, f.GetValue(value));
            }
        }

        private void MeshValue(Mesh mesh)
        {
            if (_meshes.TryGetValue(mesh, out int index))
            {
                w.Write((byte)Tag.Mesh);
                w.Write(index);
                return;
            }

            // Numbered at first sight, so later uses write only the number. ReadMesh must take the
            // parts in exactly this order; the flag before the colours is there because they may
            // be null.
            _meshes[mesh] = _meshes.Count;
            w.Write((byte)Tag.NewMesh);
            w.Write(mesh.Name);
            Span(mesh.Vertices.AsSpan());
            Span(mesh.Normals.AsSpan());
            Span(mesh.Uv.AsSpan());
            w.Write(mesh.Colors is not null);
            if (mesh.Colors is { } colors)
            {
                Span(colors.AsSpan());
            }

            w.Write(mesh.SubMeshCount);
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                Span(mesh.GetTriangles(s).AsSpan());
            }
        }

        private void Span<T>(ReadOnlySpan<T> items)
            where T : unmanaged
        {
            w.Write(items.Length);
            w.Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(items));
        }
    }

    private sealed class Reader(BinaryReader r, Func<string, object?> findAsset)
    {
        /// <summary>
        /// These lists grow in the order the writer handed out numbers, so a stored number is
        /// simply an index. Adding an entry too early or too late would shift every reference after
        /// it.
        /// </summary>
        private readonly List<EngineObject> _objects = [];
        private readonly List<Mesh> _meshes = [];
        private readonly List<object> _plain = [];
        private readonly Dictionary<string, Type> _types = [];

        private Type ReadType()
        {
            var name = r.ReadString();
            if (!_types.TryGetValue(name, out var type))
            {
                type = Type.GetType(name, throwOnError: true)!;
                _types[name] = type;
            }

            return type;
        }

        public List<GameObject> Run()
        {
            if (r.ReadInt32() != FORMAT)
            {
                throw new InvalidDataException("The snapshot was written in another format.");
            }

            int rootCount = r.ReadInt32();
            int count = r.ReadInt32();
            var gameObjects = new List<GameObject>(count);
            var roots = new List<GameObject>(rootCount);
            var components = new List<Component>();
            for (int i = 0; i < count; i++)
            {
                var go = GameObject.CreateTemplate(r.ReadString());
                go.Tag = r.ReadString();
                go.Layer = r.ReadInt32();
                // Only the inactive case needs a call; this relies on a new template being active.
                if (!r.ReadBoolean())
                {
                    go.SetActive(false);
                }

                int parent = r.ReadInt32();
                var position = Read<Vector3>();
                var rotation = Read<Quaternion>();
                var scale = Read<Vector3>();
                go.transform.SetLocalPositionAndRotation(position, rotation);
                go.transform.LocalScale = scale;
                if (parent >= 0)
                {
                    // The stored pose is relative to the parent, so the world position must not be
                    // kept here, as that would change the local values just set. A number that
                    // points at something other than a game object fails the cast and is reported
                    // as unreadable data.
                    go.transform.SetParent(((GameObject)_objects[parent]).transform, worldPositionStays: false);
                }
                else
                {
                    roots.Add(go);
                }

                _objects.Add(go);
                _objects.Add(go.transform);
                int n = r.ReadInt32();
                for (int c = 0; c < n; c++)
                {
                    var type = ReadType();
                    // The type name comes from the data, so it is checked before anything is
                    // constructed from it.
                    if (!typeof(Component).IsAssignableFrom(type))
                    {
                        throw new InvalidDataException($"{type.Name} is not a component.");
                    }

                    var component = (Component)Instantiator.Constructor(type).Invoke();
                    go.AddComponentRaw(component);
                    _objects.Add(component);
                    components.Add(component);
                }

                gameObjects.Add(go);
            }

            // Starts only when every object and component exists, because fields refer to them by
            // number in either direction.
            foreach (var c in components)
            {
                foreach (var f in Instantiator.FieldsOf(c.GetType()))
                {
                    f.SetValue(c, Value(f.FieldType));
                }
            }

            // Bytes left over mean that reading and writing disagreed somewhere, for example
            // because a component has lost a field since, even if each single value could be read.
            if (roots.Count != rootCount || r.BaseStream.Position != r.BaseStream.Length)
            {
                throw new InvalidDataException("The snapshot does not end where its trees do.");
            }

            return roots;
        }

        private T Read<T>()
            where T : struct => (T)ValueType(typeof(T))!;

        private object? Value(Type declared)
        {
            if (declared.IsValueType)
            {
                return ValueType(declared);
            }

            var tag = (Tag)r.ReadByte();
            switch (tag)
            {
                case Tag.Null:
                    return null;
                case Tag.String:
                    return r.ReadString();
                case Tag.Object:
                    return _objects[r.ReadInt32()];
                case Tag.Asset:
                    var key = r.ReadString();
                    // An asset that can no longer be found fails the whole read instead of leaving
                    // a null in the field.
                    return findAsset(key) ?? throw new InvalidDataException($"No asset '{key}'.");
                case Tag.Mesh:
                    return _meshes[r.ReadInt32()];
                case Tag.NewMesh:
                    return ReadMesh();
                case Tag.Array:
                    return ReadItems(declared.GetElementType() ?? throw new InvalidDataException($"{declared.Name} is no array."));
                case Tag.List:
                    {
                        var element = declared.GetGenericArguments()[0];
                        var items = ReadItems(element);
                        if (IsUnmanaged(element))
                        {
                            // The array goes in as the single constructor argument, so the list
                            // copies it in one go. The other branch passes a number, which picks
                            // the constructor that takes a capacity, and then adds the items one
                            // by one.
                            return Activator.CreateInstance(declared, items);
                        }

                        var list = (IList)Activator.CreateInstance(declared, items.Length)!;
                        foreach (var item in items)
                        {
                            list.Add(item);
                        }

                        return list;
                    }

                case Tag.Plain:
                    return _plain[r.ReadInt32()];
                case Tag.NewPlain:
                    {
                        var type = ReadType();
                        // No constructor runs, so the type needs no parameterless one; all its
                        // instance fields are set from the data. The object joins the list before
                        // its fields are read, matching the writer's numbering, so a field can
                        // refer back to it.
                        var plain = RuntimeHelpers.GetUninitializedObject(type);
                        _plain.Add(plain);
                        foreach (var f in PlainFields(type))
                        {
                            f.SetValue(plain, Value(f.FieldType));
                        }

                        return plain;
                    }

                default:
                    throw new InvalidDataException($"Unknown value tag {(byte)tag}.");
            }
        }

        private Array ReadItems(Type element)
        {
            int n = r.ReadInt32();
            // Every element takes at least one byte, so a count above the bytes left must be
            // wrong. Checking first keeps a damaged count from allocating a huge array.
            if (n < 0 || n > r.BaseStream.Length - r.BaseStream.Position)
            {
                throw new InvalidDataException("A list runs past the end of the snapshot.");
            }

            var array = Array.CreateInstance(element, n);
            if (IsUnmanaged(element))
            {
                // Reads past the BinaryReader straight from its stream, which works because the
                // BinaryReader holds no bytes read ahead. Too few bytes left throws
                // EndOfStreamException.
                r.BaseStream.ReadExactly(Bytes(array));
                return array;
            }

            for (int i = 0; i < n; i++)
            {
                array.SetValue(Value(element), i);
            }

            return array;
        }

        private object? ValueType(Type t)
        {
            if (IsUnmanaged(t))
            {
                var one = Array.CreateInstance(t, 1);
                r.BaseStream.ReadExactly(Bytes(one));
                return one.GetValue(0);
            }

            if (Nullable.GetUnderlyingType(t) is { } inner)
            {
                return r.ReadBoolean() ? ValueType(inner) : null;
            }

            if (t.IsEnum)
            {
                return Enum.ToObject(t, r.ReadInt64());
            }

            if (t == typeof(bool))
            {
                return r.ReadBoolean();
            }

            if (t == typeof(byte))
            {
                return r.ReadByte();
            }

            if (t == typeof(short))
            {
                return r.ReadInt16();
            }

            if (t == typeof(int))
            {
                return r.ReadInt32();
            }

            if (t == typeof(uint))
            {
                return r.ReadUInt32();
            }

            if (t == typeof(long))
            {
                return r.ReadInt64();
            }

            if (t == typeof(ulong))
            {
                return r.ReadUInt64();
            }

            if (t == typeof(float))
            {
                return r.ReadSingle();
            }

            if (t == typeof(double))
            {
                return r.ReadDouble();
            }

            if (t == typeof(char))
            {
                return r.ReadChar();
            }

            // Kept as a boxed object on purpose: SetValue changes the struct inside the box,
            // whereas it would only reach a temporary copy of an unboxed one.
            var value = RuntimeHelpers.GetUninitializedObject(t);
            foreach (var f in PlainFields(t))
            {
                f.SetValue(value, Value(f.FieldType));
            }

            return value;
        }

        private Mesh ReadMesh()
        {
            var mesh = new Mesh { Name = r.ReadString() };
            _meshes.Add(mesh);
            mesh.Vertices = Items<Vector3>();
            mesh.Normals = Items<Vector3>();
            mesh.Uv = Items<Vector2>();
            mesh.Colors = r.ReadBoolean() ? Items<Color32>() : null;
            int subMeshes = r.ReadInt32();
            // Set before the loop, so each SetTriangles call names a submesh within the count.
            mesh.SubMeshCount = subMeshes;
            for (int s = 0; s < subMeshes; s++)
            {
                mesh.SetTriangles(Items<int>(), s);
            }

            return mesh;
        }

        private T[] Items<T>()
            where T : unmanaged
        {
            int n = r.ReadInt32();
            // Dividing the bytes left avoids the overflow that count times size could cause. With
            // 100 bytes left, at most 8 Vector3 of 12 bytes are accepted.
            if (n < 0 || n > (r.BaseStream.Length - r.BaseStream.Position) / Unsafe.SizeOf<T>())
            {
                throw new InvalidDataException("An array runs past the end of the snapshot.");
            }

            var items = new T[n];
            r.BaseStream.ReadExactly(System.Runtime.InteropServices.MemoryMarshal.AsBytes(items.AsSpan()));
            return items;
        }
    }
}
