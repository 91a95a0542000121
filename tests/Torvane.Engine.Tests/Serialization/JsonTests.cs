/*
 * Exercises Json, the engine's serializer, by comparing exact output text and by reading
 * hand-written text back into small record types. The types declared first are fixtures: between
 * them they hold inherited, static and non-serialized members, an enum with a gap, and initial
 * values that differ from the type's zero. Each test calls Serialize, Deserialize or
 * TryDeserialize directly and shares no state with the others. The expected strings fix the format
 * itself, so a change to member order, number style or escaping fails here.
 */
using System.Numerics;
using System.Text.Json;

namespace Torvane.Engine.Tests.Serialization;

public enum Colour
{
    Red,
    Green,
    /// <summary>
    /// The gap makes the number differ from the position: reading 7 must give Blue, and Green is
    /// written as 1.
    /// </summary>
    Blue = 7,
}

public class BaseRecord
{
    public string _id = "";
}

/// <summary>
/// Most initial values are not the type's zero, so a member missing from the text can be told from
/// one that was reset: time stays -1, not 0.
/// </summary>
public class SampleRecord : BaseRecord
{
    public int zeta = 3;

    public string Name { get; set; } = "n";

    public float alpha = 0.1f;
    public Colour colour = Colour.Green;
    public int time = -1;
    public bool flag;
    public int[] laps = [];

    /// <summary>
    /// Left out in both directions: it is missing from the written text, and "cache":1 in the input
    /// leaves the 9 in place.
    /// </summary>
    [NonSerialized]
    public int cache = 9;

    public static int Shared = 5;
}

public class SettingsLike
{
    public bool showGhosts = true;
    public bool showGhostName = true;
    public bool raceSceneShadows;
    public bool showPcTutorial = true;
}

public class CameraPose
{
    public Vector3 position;
    public Quaternion rotation = Quaternion.Identity;
    public Vector2 offset;
}

public class JsonTests
{
    [Fact]
    public void Vectors_and_quaternions_are_objects_with_lower_case_components()
    {
        // Whole numbers such as -2 must come out without a decimal part, and 0.1f as 0.1 rather
        // than its longer double expansion.
        var pose = new CameraPose { position = new Vector3(1.5f, -2, 0.1f), rotation = new Quaternion(0, 0.70710677f, 0, 0.70710677f), offset = new Vector2(3, 4) };

        string text = Json.Serialize(pose);

        Assert.Equal("""{"position":{"x":1.5,"y":-2,"z":0.1},"rotation":{"x":0,"y":0.70710677,"z":0,"w":0.70710677},"offset":{"x":3,"y":4}}""", text);
        var back = Json.Deserialize<CameraPose>(text)!;
        Assert.Equal((pose.position, pose.rotation, pose.offset), (back.position, back.rotation, back.offset));
    }

    [Fact]
    public void A_vector_reads_with_absent_components_at_zero_and_extra_members_ignored()
    {
        // The components come out of order and y is missing, which gives (2, 0, 5). The missing
        // rotation keeps the Identity initializer instead of becoming an all-zero quaternion.
        var pose = Json.Deserialize<CameraPose>("""{"position":{"z":5,"x":2,"note":"n"}}""")!;

        Assert.Equal(new Vector3(2, 0, 5), pose.position);
        Assert.Equal(Quaternion.Identity, pose.rotation);
        Assert.Throws<JsonException>(() => Json.Deserialize<CameraPose>("""{"position":[1,2,3]}"""));
    }

    [Fact]
    public void Writes_members_in_declaration_order_base_first_without_white_space()
    {
        var text = Json.Serialize(new SampleRecord { _id = "x", laps = [1, 2] });

        Assert.Equal("""{"_id":"x","zeta":3,"Name":"n","alpha":0.1,"colour":1,"time":-1,"flag":false,"laps":[1,2]}""", text);
    }

    [Fact]
    public void Reads_any_order_ignores_unknown_and_keeps_defaults_of_absent_members()
    {
        // The unknown member holds nested arrays and objects, so the reader has to skip the whole
        // value to reach colour and _id after it.
        var r = Json.Deserialize<SampleRecord>("""{"unknown":{"deep":[1,{"a":2}]},"colour":7,"_id":"abc","cache":1,"extra":null}""")!;

        Assert.Equal("abc", r._id);
        Assert.Equal(Colour.Blue, r.colour);
        Assert.Equal(-1, r.time);
        Assert.Equal(3, r.zeta);
        Assert.Equal("n", r.Name);
        Assert.Equal(9, r.cache);
    }

    [Fact]
    public void Old_settings_without_a_field_keep_its_default()
    {
        var s = Json.Deserialize<SettingsLike>("""{"showGhosts":false,"raceSceneShadows":true}""")!;

        Assert.False(s.showGhosts);
        Assert.True(s.showPcTutorial);
        Assert.Equal("""{"showGhosts":false,"showGhostName":true,"raceSceneShadows":true,"showPcTutorial":true}""", Json.Serialize(s));
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 3f)]
    [InlineData(123456.79f)]
    [InlineData(-1e-30f)]
    [InlineData(float.MaxValue)]
    public void Floats_round_trip_exactly(float value)
    {
        var back = Json.Deserialize<SampleRecord>(Json.Serialize(new SampleRecord { alpha = value }))!;

        // The comparison has no tolerance, so the text must carry enough digits to restore the
        // same float, even for 1/3 and for very small or large exponents.
        Assert.Equal(value, back.alpha);
    }

    [Fact]
    public void Top_level_arrays_read_into_arrays_of_records()
    {
        var list = Json.Deserialize<SampleRecord[]>("""[{"_id":"a"},{"_id":"b","time":4}]""")!;

        Assert.Equal(["a", "b"], list.Select(r => r._id));
        Assert.Equal([-1, 4], list.Select(r => r.time));
    }

    /// <summary>
    /// The cases cover empty text, text that is not JSON, a cut-off object, a member of the wrong
    /// kind, and an array where a record is expected.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{\"_id\":")]
    [InlineData("{\"time\":\"soon\"}")]
    [InlineData("{\"laps\":{}}")]
    [InlineData("[1,2]")]
    public void Malformed_text_throws_a_clear_json_exception_and_try_deserialize_says_false(string text)
    {
        var e = Assert.Throws<JsonException>(() => Json.Deserialize<SampleRecord>(text));
        // The message has to name the target type, so a log line shows which record failed to
        // load.
        Assert.Contains(nameof(SampleRecord), e.Message);

        Assert.False(Json.TryDeserialize<SampleRecord>(text, out var value, out var error));
        Assert.Null(value);
        Assert.NotEmpty(error);
    }

    [Fact]
    public void Null_literal_gives_null_and_try_deserialize_rejects_it()
    {
        // The literal null is valid JSON, so Deserialize returns null without throwing, while
        // TryDeserialize counts it as a failure.
        Assert.Null(Json.Deserialize<SampleRecord>("null"));
        Assert.False(Json.TryDeserialize<SampleRecord>("null", out _));
    }

    [Fact]
    public void Non_ascii_text_is_written_readably()
    {
        // Letters such as ü and the signs <, > and & stay as they are, though System.Text.Json
        // escapes them by default; the quotes still need their backslash.
        Assert.Equal("""{"_id":"Zürich <1> & \"q\""}""", Json.Serialize(new BaseRecord { _id = "Zürich <1> & \"q\"" }));
    }
}
