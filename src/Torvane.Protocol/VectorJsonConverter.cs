/*
 * Converts the four System.Numerics types to and from JSON objects with a component table chosen
 * per type. `Read` gathers components in any order into a four-slot buffer and builds the value
 * from it, while `Write` fills the same kind of buffer and emits the names in table order. Numbers
 * pass through `ReadFloat`, which also takes the text form that `Write` uses for NaN and the
 * infinities.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Torvane.Protocol;

/// <summary>
/// System.Numerics vectors and quaternions as the game's JSON writes them: objects with lower-case members
/// "x", "y", "z" (and "w"). Readers also take upper-case names, ignore other members and leave absent
/// components at 0.
/// </summary>
internal sealed class VectorJsonConverter<T> : JsonConverter<T>
    where T : struct
{
    /// <summary>
    /// A static field of a generic type exists once per T, so each vector type has its own table. A
    /// name's index here is its slot in the component buffer.
    /// </summary>
    private static readonly string[] _names = typeof(T) == typeof(Vector2) ? ["x", "y"]
        : typeof(T) == typeof(Vector3) ? ["x", "y", "z"]
        : ["x", "y", "z", "w"];

    public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw new JsonException($"Expected an object for a {typeof(T).Name}.");
        }

        Span<float> c = stackalloc float[4];
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            string name = reader.GetString()!;
            reader.Read();
            // A match in either case yields the slot: "Y" gives 1. A component given twice keeps
            // its last value.
            int index = Array.FindIndex(_names, n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase));
            if (index < 0)
            {
                // Skip passes over a whole nested object or array, so its inner names are not
                // taken for components.
                reader.Skip();
                continue;
            }

            c[index] = ReadFloat(ref reader);
        }

        // The value is boxed so the cast to T compiles. Unboxing demands the exact type, so a T
        // outside these four would fail here with InvalidCastException.
        object value = typeof(T) == typeof(Vector2) ? new Vector2(c[0], c[1])
            : typeof(T) == typeof(Vector3) ? new Vector3(c[0], c[1], c[2])
            : typeof(T) == typeof(Vector4) ? new Vector4(c[0], c[1], c[2], c[3])
            : new Quaternion(c[0], c[1], c[2], c[3]);
        return (T)value;
    }

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
    {
        Span<float> c = stackalloc float[4];
        switch (value)
        {
            case Vector2 v:
                (c[0], c[1]) = (v.X, v.Y);
                break;
            case Vector3 v:
                (c[0], c[1], c[2]) = (v.X, v.Y, v.Z);
                break;
            case Vector4 v:
                (c[0], c[1], c[2], c[3]) = (v.X, v.Y, v.Z, v.W);
                break;
            case Quaternion q:
                (c[0], c[1], c[2], c[3]) = (q.X, q.Y, q.Z, q.W);
                break;
        }

        writer.WriteStartObject();
        for (int i = 0; i < _names.Length; i++)
        {
            writer.WritePropertyName(_names[i]);
            // JSON has no number for NaN or infinity and WriteNumberValue throws on them, so they
            // go out as text such as "NaN", which `ReadFloat` parses back.
            if (float.IsFinite(c[i]))
            {
                writer.WriteNumberValue(c[i]);
            }
            else
            {
                writer.WriteStringValue(c[i].ToString(CultureInfo.InvariantCulture));
            }
        }

        writer.WriteEndObject();
    }

    private static float ReadFloat(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Number)
        {
            return reader.GetSingle();
        }

        if (reader.TokenType == JsonTokenType.String && float.TryParse(reader.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float f))
        {
            return f;
        }

        throw new JsonException($"Expected a number in a {typeof(T).Name}.");
    }
}
