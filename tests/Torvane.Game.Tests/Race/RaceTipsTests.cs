/*
 * Races a short straight in a RaceHarness to check when the keyboard tips open and what closes
 * them. Keys come from a ScriptedInput and throttle from a FixedDriver, while the harness runs the
 * frames. Loading a race opens the tips and clears the showPcTutorial setting, so a second load in
 * the same harness starts without them.
 */
using Torvane.Engine;
using Torvane.Services;
using Torvane.Race;
using Torvane.Tracks;

namespace Torvane.Game.Tests.Race;

/// <summary>The keyboard tips of the desktop: shown on the first race only and gone once the player drives.</summary>
public sealed class RaceTipsTests
{
    private static Track Straight() => RaceHarness.Layout().Add(TrackId.Start).Add(TrackId.StraightLong).Add(TrackId.StraightLong).Add(TrackId.StraightLong).Add(TrackId.StraightLong).Add(TrackId.Finish).ToTrack("tips", "Tips");

    [Theory]
    [InlineData("drive", 2.5f, true)]
    [InlineData("drive", 3.1f, false)]
    [InlineData("park", 6f, true)]
    [InlineData("Return", 0f, false)]
    [InlineData("KeypadEnter", 0f, false)]
    [InlineData("Space", 0f, false)]
    public void The_keyboard_tips_close_with_enter_or_space_or_after_a_few_seconds_of_driving(string action, float seconds, bool stillShown)
    {
        using var h = new RaceHarness();
        var input = ScriptedInput.Install(h.Host);
        var m = h.Load(Straight());
        var tips = m.menuManager!.pcTutorial!;
        Assert.True(tips.activeSelf);
        // The setting is already cleared while the tips are still open, so showing them is what
        // uses them up, not closing them.
        Assert.False(Settings.instance.showPcTutorial);

        // Both axes start at zero, so the countdown passes without any driving that could close
        // the tips.
        var driver = new FixedDriver(0, 0);
        m.carInputManager!.driver = driver;
        h.RunCountdown();
        Assert.True(tips.activeSelf, "the countdown alone closed the tips");
        if (action is "drive" or "park")
        {
            // Only driving time counts: 6 s parked leaves the tips open, while 3.1 s at full
            // throttle closes them and 2.5 s does not.
            driver.Vertical = action == "drive" ? 1 : 0;
            h.Run(seconds);
        }
        else
        {
            input.Tap(Enum.Parse<KeyCode>(action));
            h.Host.RunFrames(2);
        }

        Assert.Equal(stillShown, tips.activeSelf);
    }

    [Theory]
    [InlineData(KeyCode.Return)]
    [InlineData(KeyCode.W)]
    public void The_first_races_countdown_and_clock_wait_until_the_tips_are_closed(KeyCode closeWith)
    {
        using var h = new RaceHarness();
        var input = ScriptedInput.Install(h.Host);
        var m = h.Load(Straight());
        var tips = m.menuManager!.pcTutorial!;

        var text = tips.transform.Find("Text")!.gameObject.GetComponent<Torvane.Engine.Gui.Text>()!;
        string startLine = string.Format(System.Globalization.CultureInfo.InvariantCulture, MenuManager.TIPS_START_LINE, "ENTER");
        h.Run(20f);
        Assert.True(tips.activeSelf);
        Assert.EndsWith(startLine, text.Content);
        Assert.Equal(RaceSceneState.Countdown, RaceManager.state);
        // The state reads Countdown during the whole wait, so the hidden timer container is what
        // shows that the count has not begun.
        Assert.False(m.startTimerContainer!.activeSelf, "the countdown ran behind the tips");
        Assert.Equal(0f, m.timer!.CurrentTime);

        input.Press(closeWith);
        h.Host.RunFrame(0.02f);
        input.Release(closeWith);
        Assert.False(tips.activeSelf);
        h.RunCountdown();
        Assert.Equal(RaceSceneState.Racing, RaceManager.state);
        h.Run(1f);
        // About one second on the clock after one second of racing shows that none of the 20 s
        // wait was counted.
        Assert.InRange(m.timer.CurrentTime, 0.95f, 1.05f);

        // Opened again from the race bar, the tips no longer speak of the start.
        m.menuManager.ShowTips();
        Assert.DoesNotContain(startLine, text.Content);
    }

    [Fact]
    public void The_tips_show_on_the_first_race_only()
    {
        using var h = new RaceHarness();
        var tips = h.Load(Straight()).menuManager!.pcTutorial!;
        Assert.True(tips.activeSelf);

        // Both loads must share one harness, since a new one shows the tips again, as the other
        // tests rely on.
        h.Load(Straight());
        Assert.False(h.Manager.menuManager!.pcTutorial!.activeSelf);
    }
}
