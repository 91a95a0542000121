/*
 * Converts vectors and quaternions between System.Numerics values and JSON objects with one
 * numeric member per component. Both converters start Read from a default value and pass
 * NumericsJson.ReadObject a callback that overwrites the components it recognises by name.
 * ReadObject walks the tokens and keeps no state between calls, while the Write methods emit the
 * members directly in a fixed order.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Torvane.Tracks;

/// <summary>A vector as the track file writes it: an object with lower-case "x", "y", "z"; absent members read as 0.</summary>
public sealed class Vector3JsonConverter : JsonConverter<Vector3>
{
    public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        // The lambda captures this local itself, so its assignments show in the returned value; a
        // repeated member overwrites the earlier one.
        var v = Vector3.Zero;
        NumericsJson.ReadObject(ref reader, (name, value) =>
        {
            switch (name)
            {
                case "x": v.X = value; break;
                case "y": v.Y = value; break;
                case "z": v.Z = value; break;
            }
        });
        return v;
    }

    public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteNumber("x", value.X);
        writer.WriteNumber("y", value.Y);
        writer.WriteNumber("z", value.Z);
        writer.WriteEndObject();
    }
}

/// <summary>A rotation as an object "x", "y", "z", "w"; absent members keep the values of the identity.</summary>
public sealed class QuaternionJsonConverter : JsonConverter<Quaternion>
{
    public override Quaternion Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        // Starting from the identity keeps W at 1 when "w" is absent: {"y":1} reads as (0, 1, 0,
        // 1), since nothing is normalised here.
        var q = Quaternion.Identity;
        NumericsJson.ReadObject(ref reader, (name, value) =>
        {
            switch (name)
            {
                case "x": q.X = value; break;
                case "y": q.Y = value; break;
                case "z": q.Z = value; break;
                case "w": q.W = value; break;
            }
        });
        return q;
    }

    public override void Write(Utf8JsonWriter writer, Quaternion value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteNumber("x", value.X);
        writer.WriteNumber("y", value.Y);
        writer.WriteNumber("z", value.Z);
        writer.WriteNumber("w", value.W);
        writer.WriteEndObject();
    }
}

internal static class NumericsJson
{
    public delegate void MemberHandler(string name, float value);

    /// <summary>
    /// Expects the reader on the opening brace and leaves it on the matching closing brace, where a
    /// converter must stop. Nested objects and arrays are skipped whole, so {"x":2,"extra":{"y":5}}
    /// reports only x.
    /// </summary>
    public static void ReadObject(ref Utf8JsonReader reader, MemberHandler onMember)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw new JsonException($"Expected an object with numeric members, found {reader.TokenType}.");
        }

        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            if (reader.TokenType != JsonTokenType.PropertyName)
            {
                throw new JsonException("Malformed vector object.");
            }

            string name = reader.GetString() ?? "";
            // Moves from the member name to its value, whose token type decides between reporting
            // and skipping.
            reader.Read();
            if (reader.TokenType == JsonTokenType.Number)
            {
                onMember(name, reader.GetSingle());
            }
            else
            {
                // Unknown or non-numeric members are skipped like any unknown member of a record.
                reader.Skip();
            }
        }
    }
}
