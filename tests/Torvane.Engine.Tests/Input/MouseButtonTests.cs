/*
 * Checks that quick mouse clicks are not lost between frames, first on `MouseButtonQueue` alone
 * and then with a real window. The queue collects button changes through `Add` and hands them out
 * through one `Fill` per frame. If a press and its release arrive together, the release waits for
 * the following frame. The window test sends clicks with an external tool and counts what the
 * engine's input reports.
 */
using System.Diagnostics;
using Torvane.Engine.Tests.Rendering;

namespace Torvane.Engine.Tests.Input;

public sealed class MouseButtonTests
{
    /// <summary>Events between frames as "0+" (button 0 down) and "0-" (up), frames split by "|"; the answer per frame as "HPR" flags of button 0.</summary>
    [Theory]
    [InlineData("0+ 0-|", "HP.|..R")]
    [InlineData("0+|0-|", "HP.|..R")]
    [InlineData("0+ 0- 0+ 0-|||", "HP.|..R|HP.|..R")]
    [InlineData("0+ 0+|0-|", "HP.|..R")]
    [InlineData("0-|0+|", "...|HP.")]
    [InlineData("0+ 1+ 1- 0-|", "HP.|..R")]
    [InlineData("7+ 7-|", "...")]
    public void Every_change_of_a_button_shows_in_a_frame_of_its_own(string events, string expected)
    {
        var queue = new MouseButtonQueue();
        var frames = events.Split('|');
        var seen = new List<string>();
        // The expected text decides how many frames run: "7+ 7-|" splits into two event groups,
        // but only the first is checked. For "0+ 0- 0+ 0-" the four changes, added at once, take
        // four frames: down, up, down, up.
        for (int f = 0; f < expected.Split('|').Length; f++)
        {
            if (f < frames.Length)
            {
                foreach (var e in frames[f].Split(' ', StringSplitOptions.RemoveEmptyEntries))
                {
                    queue.Add(e[0] - '0', e[1] == '+');
                }
            }

            // New arrays per frame, so no flag can linger from the one before. They have three
            // places, and button 7 falls outside them and must leave no trace.
            bool[] held = new bool[3], pressed = new bool[3], released = new bool[3];
            queue.Fill(held, pressed, released);
            seen.Add($"{(held[0] ? 'H' : '.')}{(pressed[0] ? 'P' : '.')}{(released[0] ? 'R' : '.')}");
        }

        Assert.Equal(expected, string.Join('|', seen));
    }

    [Fact]
    public void Button_one_is_counted_apart_from_button_zero()
    {
        var queue = new MouseButtonQueue();
        queue.Add(1, true);
        queue.Add(1, false);
        bool[] held = new bool[3], pressed = new bool[3], released = new bool[3];
        queue.Fill(held, pressed, released);
        // Only index 1 may be set; the release was added too but is not due until the next `Fill`.
        Assert.Equal([false, true, false], pressed);
        Assert.Equal([false, true, false], held);
    }

    [WindowFact]
    public void An_instant_click_between_two_frames_is_pressed_once_and_released_once()
    {
        // Without the tool no click can be sent, so the test ends early and counts as passed.
        if (!File.Exists("/usr/bin/xdotool"))
        {
            return;
        }

        var host = EngineHost.Create(headless: false);
        try
        {
            // Process id and GUID make the title unique, so the search by name finds this window
            // only.
            string title = $"click-{Environment.ProcessId}-{Guid.NewGuid():N}";
            GameWindow.Open(host, new WindowOptions { Width = 320, Height = 240, Resizable = false, Msaa = false, Title = title });
            Engine.Input.Install(host, new RaylibInput());
            host.RunFrames(3, 1 / 60f);

            // Other window tests share the display and, without a window manager, open their windows on top of
            // this one: the window is raised before the click, and a click another window took is sent again.
            int presses = 0, releases = 0, pressFrame = -1, releaseFrame = -1;
            // Stops as soon as a press or a release was seen, so a click that did arrive is not
            // sent twice.
            for (int attempt = 0; attempt < 5 && presses == 0 && releases == 0; attempt++)
            {
                Xdotool($"search --sync --name {title} windowraise %1 mousemove --window %1 100 100");
                host.RunFrames(3, 1 / 60f);
                Xdotool("click 1");
                CountClicks();
            }

            Assert.Equal((1, 1), (presses, releases));
            Assert.True(releaseFrame > pressFrame, $"pressed in frame {pressFrame}, released in {releaseFrame}");

            // Runs up to 120 frames. After a release it goes on for four more, so that a wrongly
            // repeated press or release would still be counted.
            void CountClicks()
            {
                for (int f = 0; f < 120 && (releases == 0 || f < releaseFrame + 5); f++)
                {
                    host.RunFrame(1 / 60f);
                    if (Engine.Input.GetMouseButtonDown(0))
                    {
                        presses++;
                        pressFrame = f;
                    }

                    if (Engine.Input.GetMouseButtonUp(0))
                    {
                        releases++;
                        releaseFrame = f;
                    }
                }
            }
        }
        finally
        {
            host.Shutdown();
        }
    }

    /// <summary>
    /// Waits up to ten seconds for the tool to end and fails the test on a non-zero exit code, with
    /// its error output in the message.
    /// </summary>
    private static void Xdotool(string arguments)
    {
        using var p = Process.Start(new ProcessStartInfo("/usr/bin/xdotool", arguments) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        p.WaitForExit(10_000);
        Assert.True(p.ExitCode == 0, $"xdotool {arguments}: {p.StandardError.ReadToEnd()}");
    }
}
