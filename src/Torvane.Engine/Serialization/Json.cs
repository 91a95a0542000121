using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Torvane.Engine;

/// <summary>
/// The game's JSON reader and writer. Public fields and properties map to members of the same exact name;
/// members are written in declaration order (base class first), read in any order; unknown members are
/// ignored and absent ones keep the value the type's constructor gave them. Enums are integers, floats
/// round-trip, output is compact unless asked otherwise. Fields marked [NonSerialized] are skipped.
/// Vectors and quaternions are objects with members "x", "y", "z" (and "w").
/// </summary>
public static class Json
{
    /// <summary>The options behind every call here; read-only, shareable across threads.</summary>
    public static JsonSerializerOptions Options { get; } = CreateOptions(indented: false);

    /// <summary>Same mapping as <see cref="Options"/>, with indentation for files people read.</summary>
    public static JsonSerializerOptions IndentedOptions { get; } = CreateOptions(indented: true);

    public static string Serialize<T>(T value, bool indented = false) =>
        JsonSerializer.Serialize(value, indented ? IndentedOptions : Options);

    public static string Serialize(object? value, Type type, bool indented = false) =>
        JsonSerializer.Serialize(value, type, indented ? IndentedOptions : Options);

    public static byte[] SerializeToUtf8<T>(T value) => JsonSerializer.SerializeToUtf8Bytes(value, Options);

    /// <summary>
    /// Parses <paramref name="text"/>; the JSON literal null gives null.
    /// Throws <see cref="JsonException"/> naming the target type and the position when the text is not valid
    /// JSON of that shape (also for null or empty text).
    /// </summary>
    public static T? Deserialize<T>(string? text) => (T?)Deserialize(text, typeof(T));

    public static object? Deserialize(string? text, Type type)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            throw new JsonException($"Cannot read {type.Name} from empty text.");
        }

        try
        {
            return JsonSerializer.Deserialize(text, type, Options);
        }
        catch (JsonException e)
        {
            throw new JsonException($"Cannot read {type.Name} from JSON: {e.Message}", e.Path, e.LineNumber, e.BytePositionInLine, e);
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException or FormatException or OverflowException)
        {
            // Shape errors the serializer reports with other exception types still mean "this text is bad".
            throw new JsonException($"Cannot read {type.Name} from JSON: {e.Message}", e);
        }
    }

    /// <summary>Parses without throwing; false (and a message) when the text is not valid JSON of that shape or is null.</summary>
    public static bool TryDeserialize<T>(string? text, [NotNullWhen(true)] out T? value, out string error)
    {
        try
        {
            value = Deserialize<T>(text);
            if (value is null)
            {
                error = $"Cannot read {typeof(T).Name} from JSON: the text is null.";
                return false;
            }

            error = "";
            return true;
        }
        catch (JsonException e)
        {
            value = default;
            error = e.Message;
            return false;
        }
    }

    public static bool TryDeserialize<T>(string? text, [NotNullWhen(true)] out T? value) => TryDeserialize(text, out value, out _);

    private static JsonSerializerOptions CreateOptions(bool indented)
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNamingPolicy = null,
            PropertyNameCaseInsensitive = false,
            WriteIndented = indented,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
            NumberHandling = JsonNumberHandling.AllowReadingFromString | JsonNumberHandling.AllowNamedFloatingPointLiterals,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,

            // Non-ASCII names stay readable; this JSON is never embedded in HTML.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { DeclarationOrder } },
            Converters =
            {
                new VectorJsonConverter<Vector2>(),
                new VectorJsonConverter<Vector3>(),
                new VectorJsonConverter<Vector4>(),
                new VectorJsonConverter<Quaternion>(),
            },
        };
        options.MakeReadOnly();
        return options;
    }

    private static void DeclarationOrder(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object || info.Properties.Count == 0)
        {
            return;
        }

        var members = new List<(JsonPropertyInfo Property, int Depth, int Kind, int Token)>(info.Properties.Count);
        foreach (var p in info.Properties)
        {
            if (p.AttributeProvider is FieldInfo field && field.IsDefined(typeof(NonSerializedAttribute), inherit: false))
            {
                continue;
            }

            members.Add(p.AttributeProvider is MemberInfo m ? (p, Depth(m.DeclaringType), OrderKey(m).Kind, OrderKey(m).Token) : (p, int.MaxValue, 2, 0));
        }

        // Metadata tokens follow source order within a type; an auto-property sits where its backing field sits.
        members.Sort(static (a, b) =>
            a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth)
            : a.Kind != b.Kind ? a.Kind.CompareTo(b.Kind)
            : a.Token.CompareTo(b.Token));
        info.Properties.Clear();
        for (int i = 0; i < members.Count; i++)
        {
            members[i].Property.Order = i;
            info.Properties.Add(members[i].Property);
        }
    }

    private static (int Kind, int Token) OrderKey(MemberInfo member)
    {
        if (member is PropertyInfo property)
        {
            var backing = property.DeclaringType?.GetField($"<{property.Name}>k__BackingField", BindingFlags.Instance | BindingFlags.Static | BindingFlags.NonPublic);
            return backing is null ? (1, property.MetadataToken) : (0, backing.MetadataToken);
        }

        return (0, member.MetadataToken);
    }

    private static int Depth(Type? type)
    {
        int depth = 0;
        for (var t = type?.BaseType; t is not null; t = t.BaseType)
        {
            depth++;
        }

        return depth;
    }
}
