using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using Torvane.Protocol;

namespace Torvane.Engine;

/// <summary>
/// The game's JSON reader and writer, on the wire records' mapping (<see cref="WireJson"/>) so that settings,
/// content and what the backend exchanges are read and written alike. Public fields and properties map to members of the same exact name;
/// members are written in declaration order (base class first), read in any order; unknown members are
/// ignored and absent ones keep the value the type's constructor gave them. Enums are integers, floats
/// round-trip, output is compact unless asked otherwise. Fields marked [NonSerialized] are skipped.
/// Vectors and quaternions are objects with members "x", "y", "z" (and "w").
/// </summary>
public static class Json
{
    /// <summary>The options behind every call here; read-only, shareable across threads.</summary>
    public static JsonSerializerOptions Options => WireJson.Options;

    /// <summary>Same mapping as <see cref="Options"/>, with indentation for files people read.</summary>
    public static JsonSerializerOptions IndentedOptions => WireJson.IndentedOptions;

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
}
