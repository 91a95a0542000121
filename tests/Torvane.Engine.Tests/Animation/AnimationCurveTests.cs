/*
 * Checks how an animation curve reads its keys. A table of curves is run through one Evaluate
 * theory that compares each reading with a value worked out by hand. Two further tests change the
 * key list and send curves through JSON, then read them again with Evaluate, so a broken order or
 * a lost tangent shows up as a wrong reading. No engine host is needed, as a curve stands alone.
 */
using System.Text.Json;
using Torvane.Engine;

namespace Torvane.Engine.Tests.Animation;

public class AnimationCurveTests
{
    /// <summary>
    /// The values follow cubic Hermite interpolation with tangents multiplied by the segment
    /// length. Smooth step at 0.25 gives 3 * 0.0625 - 2 * 0.015625 = 0.15625, and scaled to 10..20
    /// it gives 11.5625. The in tangent case gives -0.125 * 4 * 2 = -1, where the 2 is the segment
    /// length.
    /// </summary>
    public static TheoryData<string, AnimationCurve, float, float> Cases => new()
    {
        { "no keys", new AnimationCurve(), 3f, 0f },
        { "one key before", new AnimationCurve(new Keyframe(2, 7)), -10f, 7f },
        { "one key after", new AnimationCurve(new Keyframe(2, 7)), 10f, 7f },
        { "linear middle", AnimationCurve.Linear(0, 0, 10, 100), 2.5f, 25f },
        { "linear clamped before", AnimationCurve.Linear(0, 0, 10, 100), -5f, 0f },
        { "linear clamped after", AnimationCurve.Linear(0, 0, 10, 100), 50f, 100f },
        { "linear falling", AnimationCurve.Linear(-100, 80, 100, 0), 0f, 40f },
        { "constant", AnimationCurve.Constant(0, 1, 4), 0.3f, 4f },
        { "ease in-out middle", AnimationCurve.EaseInOut(0, 0, 1, 1), 0.5f, 0.5f },
        { "ease in-out is smooth step", AnimationCurve.EaseInOut(0, 0, 1, 1), 0.25f, 0.15625f },
        { "ease in-out scaled", AnimationCurve.EaseInOut(2, 10, 4, 20), 2.5f, 11.5625f },
        { "out tangent bulges", new AnimationCurve(new Keyframe(0, 0, 0, 4), new Keyframe(1, 0)), 0.5f, 0.5f },
        { "in tangent bulges", new AnimationCurve(new Keyframe(0, 0), new Keyframe(2, 0, 4, 0)), 1f, -1f },
        { "tangents scale with segment length", new AnimationCurve(new Keyframe(0, 0, 0, 1), new Keyframe(10, 10, 1, 0)), 3f, 3f },
        { "at a middle key", new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 5), new Keyframe(2, 0)), 1f, 5f },
        { "second segment", new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 5, 0, -10), new Keyframe(2, 0, -10, 0)), 1.5f, 2.5f },
        { "unsorted input", new AnimationCurve(new Keyframe(10, 100, 10, 0), new Keyframe(0, 0, 0, 10)), 2.5f, 25f },
        { "step tangent holds", new AnimationCurve(new Keyframe(0, 1, 0, float.PositiveInfinity), new Keyframe(1, 9)), 0.99f, 1f },
        { "two keys at one time jump", new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 0), new Keyframe(1, 5), new Keyframe(2, 5)), 1.5f, 5f },
        { "not a number reads the first key", AnimationCurve.Linear(0, 3, 1, 4), float.NaN, 3f },
    };

    /// <summary>
    /// The first argument only labels the failure message. A NaN result also fails, since the
    /// comparison with the tolerance is then false.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Evaluate(string because, AnimationCurve curve, float t, float expected) =>
        Assert.True(MathF.Abs(expected - curve.Evaluate(t)) < 1e-4f, $"{because}: expected {expected}, got {curve.Evaluate(t)}");

    [Fact]
    public void Keys_stay_sorted_and_a_key_at_an_existing_time_is_refused()
    {
        var curve = new AnimationCurve(new Keyframe(5, 50), new Keyframe(1, 10));
        // AddKey returns the index at which the key lands: 3 goes between 1 and 5, so index 1.
        Assert.Equal(1, curve.AddKey(3, 30));
        Assert.Equal(3, curve.AddKey(9, 90));
        Assert.Equal(0, curve.AddKey(-1, -10));
        // A refused key returns -1 and leaves the old value, which the later reading of 30 at time
        // 3 confirms.
        Assert.Equal(-1, curve.AddKey(3, 999));
        Assert.Equal(-1, curve.AddKey(float.NaN, 1));
        Assert.Equal([-1f, 1, 3, 5, 9], curve.Keys.Select(k => k.Time));
        Assert.Equal(30f, curve.Evaluate(3));
        Assert.Equal((-1f, 9f), curve.TimeRange);

        curve.RemoveKey(0);
        // With the key at -1 gone, the first key is (1, 10), and times before it read its value.
        Assert.Equal(10f, curve.Evaluate(-1));

        // The keys handed out are a copy: changing them does not change the curve.
        var keys = curve.Keys;
        keys[0] = new Keyframe(1, 1000);
        Assert.Equal(10f, curve.Evaluate(1));

        // Assigning the list sorts it as the constructor does, so the key at time 0 comes first.
        curve.Keys = [new Keyframe(2, 2), new Keyframe(0, 0)];
        Assert.Equal(0f, curve[0].Time);
        Assert.Throws<ArgumentException>(() => new AnimationCurve(new Keyframe(float.NaN, 1)));
    }

    [Fact]
    public void A_curve_survives_a_json_round_trip()
    {
        // The keys are given out of order and with uneven tangents, so the round trip covers both
        // sorting and tangents.
        var curve = new AnimationCurve(new Keyframe(0, 1, 0, 2), new Keyframe(120, 3000, -4, 0), new Keyframe(60, 2500));
        var json = JsonSerializer.Serialize(curve);
        var back = JsonSerializer.Deserialize<AnimationCurve>(json)!;
        Assert.Equal(curve.Keys, back.Keys);
        Assert.Equal(curve.Evaluate(33), back.Evaluate(33));

        // Hand-written JSON may leave out the tangents and list keys in any order. Time 50 is
        // halfway between the values 1 and 5, hence 3.
        var fromContent = JsonSerializer.Deserialize<AnimationCurve>("""{"Keys":[{"Time":100,"Value":5},{"Time":0,"Value":1}]}""")!;
        Assert.Equal(3f, fromContent.Evaluate(50), 4);
    }
}
