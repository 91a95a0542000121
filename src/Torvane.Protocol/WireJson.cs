using System.Numerics;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Torvane.Protocol;

/// <summary>
/// The one JSON mapping of the wire records, for the game and the backend alike. Public fields and
/// properties map to members of the same exact name; members are written in declaration order (base class
/// first), read in any order; unknown members are ignored and absent ones keep the value the type's
/// constructor gave them. Enums are integers, floats round-trip. Fields marked [NonSerialized] are skipped.
/// Vectors and quaternions are objects with members "x", "y", "z" (and "w"). A member marked
/// <see cref="WrittenWithAttribute"/> is left out when the member it belongs to is absent.
/// </summary>
public static class WireJson
{
    /// <summary>Compact text; read-only, shareable across threads.</summary>
    public static JsonSerializerOptions Options { get; } = CreateOptions(indented: false);

    /// <summary>Same mapping as <see cref="Options"/>, with indentation for files people read.</summary>
    public static JsonSerializerOptions IndentedOptions { get; } = CreateOptions(indented: true);

    /// <summary>
    /// Puts the records' mapping (fields, member order, vectors, members written together) onto options
    /// that keep their own naming and reading rules, such as a web host's.
    /// </summary>
    public static void UseRecordMapping(JsonSerializerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        options.IncludeFields = true;
        options.TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { DeclarationOrder, WrittenWith } };
        foreach (var converter in Converters())
        {
            options.Converters.Add(converter);
        }
    }

    public static string Serialize<T>(T value, bool indented = false) => JsonSerializer.Serialize(value, indented ? IndentedOptions : Options);

    public static T? Deserialize<T>(string text) => JsonSerializer.Deserialize<T>(text, Options);

    private static JsonSerializerOptions CreateOptions(bool indented)
    {
        var options = new JsonSerializerOptions
        {
            PropertyNamingPolicy = null,
            PropertyNameCaseInsensitive = false,
            WriteIndented = indented,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
            NumberHandling = JsonNumberHandling.AllowReadingFromString | JsonNumberHandling.AllowNamedFloatingPointLiterals,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,

            // Non-ASCII names stay readable; this JSON is never embedded in HTML.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        };
        UseRecordMapping(options);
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

    private static JsonConverter[] Converters() =>
        [new VectorJsonConverter<Vector2>(), new VectorJsonConverter<Vector3>(), new VectorJsonConverter<Vector4>(), new VectorJsonConverter<Quaternion>()];

    private static void WrittenWith(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object)
        {
            return;
        }

        foreach (var p in info.Properties)
        {
            if (p.AttributeProvider is MemberInfo member && member.GetCustomAttribute<WrittenWithAttribute>() is { } with
                && info.Type.GetField(with.Member) is { } owner)
            {
                p.ShouldSerialize = (record, _) => owner.GetValue(record) is not null;
            }
        }
    }
}

/// <summary>
/// Writes a member only when the named field of the same record is present: a count goes with its list,
/// so a record sent without the list carries neither.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class WrittenWithAttribute(string member) : Attribute
{
    public string Member { get; } = member;
}
