/*
 * Checks the speedometer in two ways: the rounding rule as a plain function, and the SpeedReadout
 * component inside a loaded race. The race tests take the component from the race GUI, run frames
 * so it can update, then compare its number, text and panel with the state of the car.
 */
using Torvane.Engine;
using Torvane.Race;
using Torvane.Tracks;

namespace Torvane.Game.Tests.Race;

/// <summary>The speedometer of the race screen: whole km/h of the player's car, hidden while there is no car.</summary>
public sealed class SpeedReadoutTests
{
    private static Track Straight() => RaceHarness.Layout().Add(TrackId.Start).Add(TrackId.StraightLong).Add(TrackId.StraightLong).Add(TrackId.StraightLong).Add(TrackId.Finish).ToTrack("speed", "Speed");

    /// <summary>
    /// 64.5 must give 65, which rules out rounding halves to even, as that gives 64. Reversing
    /// shows a positive number, and NaN shows 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(64.4f, 64)]
    [InlineData(64.5f, 65)]
    [InlineData(-23.6f, 24)]
    [InlineData(-0.4f, 0)]
    [InlineData(float.NaN, 0)]
    public void The_shown_number_is_the_rounded_absolute_speed(float kmh, int shown) =>
        Assert.Equal(shown, SpeedReadout.DisplayedSpeed(kmh));

    [Fact]
    public void The_readout_follows_the_car_and_hides_while_the_car_is_gone()
    {
        using var h = new RaceHarness();
        var m = h.Load(Straight());
        var readout = m.menuManager!.raceGUI!.transform.Find("Speedometer")!.gameObject.GetComponent<SpeedReadout>()!;
        var value = readout.valueText!;
        m.carInputManager!.driver = new FixedDriver(1, 0);
        h.RunCountdown();
        h.Run(1.5f);

        Assert.True(readout.panel!.activeSelf);
        // Guards the comparisons below, which a car standing still would also pass with 0 on both
        // sides.
        Assert.True(readout.ShownSpeed > 20, "the car was not driving: " + readout.ShownSpeed);
        Assert.Equal(SpeedReadout.DisplayedSpeed(h.Car.Speed), readout.ShownSpeed);
        Assert.Equal(readout.ShownSpeed.ToString(System.Globalization.CultureInfo.InvariantCulture), value.Content);

        EngineObject.Destroy(h.Car.gameObject);
        h.Host.RunFrames(2, Time.FIXED_DELTA_TIME);
        Assert.False(readout.panel.activeSelf);
        // An absolute speed is never -1, so the 0 of the next car differs from it and counts as a
        // change.
        Assert.Equal(-1, readout.ShownSpeed);

        // A restart places a new car: the readout comes back at a standstill.
        m.Restart(true);
        h.Host.RunFrames(2, Time.FIXED_DELTA_TIME);
        Assert.True(readout.panel.activeSelf);
        Assert.Equal("0", value.Content);
    }

    [Fact]
    public void An_unchanged_number_leaves_the_text_untouched()
    {
        using var h = new RaceHarness();
        var m = h.Load(Straight());
        var readout = m.menuManager!.raceGUI!.transform.Find("Speedometer")!.gameObject.GetComponent<SpeedReadout>()!;
        // The readout must have written its first "0" before the text is replaced, or that first
        // write would overwrite the "x".
        h.Host.RunFrames(3, Time.FIXED_DELTA_TIME);
        Assert.Equal("0", readout.valueText!.Content);

        // Written by someone else: the readout must not write it back while its number stays the same.
        readout.valueText.Content = "x";
        h.Host.RunFrames(5, Time.FIXED_DELTA_TIME);
        Assert.Equal("x", readout.valueText.Content);
    }
}
