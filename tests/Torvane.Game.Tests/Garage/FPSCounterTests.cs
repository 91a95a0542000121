/*
 * Runs an FPSCounter in a headless scene and checks the label it writes, or the log line it leaves
 * when it has no label. Start builds the scene, and the tests then advance the host by simulated
 * time. The log sink is global, so Dispose takes it out again.
 */
using Torvane.Engine;
using Torvane.Engine.Gui;
using Torvane.Services;

namespace Torvane.Game.Tests.Garage;

public sealed class FPSCounterTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.Create(headless: true);
    private readonly CaptureLogSink _log = new();

    public FPSCounterTests() => Log.AddSink(_log);

    public void Dispose()
    {
        Log.RemoveSink(_log);
        _host.Shutdown();
    }

    private Text? Start(bool withText)
    {
        Text? text = null;
        // The builder runs during LoadScene and sets the captured local, which is why Start can
        // return it; without a text it stays null.
        Torvane.Engine.SceneManager.Register("Race", _ =>
        {
            var go = new GameObject("Fps");
            var counter = go.AddComponent<FPSCounter>();
            if (withText)
            {
                text = go.AddComponent<Text>();
                counter.fpsText = text;
            }
        });
        _host.LoadScene("Race");
        return text;
    }

    [Theory]
    [InlineData(0.02f, "FPS :50")]
    [InlineData(1f / 60f, "FPS :60")]
    [InlineData(0.03f, "FPS :33")]
    public void The_label_shows_the_rounded_frame_rate(float frame, string expected)
    {
        var text = Start(withText: true)!;

        // The rate is one over the frame time, rounded: 0.03 s gives 33.3 and so 33.
        _host.RunFor(0.5f, frame);

        Assert.Equal(expected, text.Content);
    }

    [Fact]
    public void A_paused_game_blanks_the_label_and_it_comes_back_after()
    {
        var text = Start(withText: true)!;
        _host.RunFor(0.5f);
        Assert.NotEqual("", text.Content);

        Time.TimeScale = 0f;
        // The host keeps running frames at time scale zero, so the counter still gets to blank its
        // label.
        _host.RunFor(0.7f);
        Assert.Equal("", text.Content);

        Time.TimeScale = 1f;
        _host.RunFor(0.7f);
        Assert.Equal("FPS :50", text.Content);
    }

    [Fact]
    public void Without_a_text_it_only_logs()
    {
        Start(withText: false);

        _host.RunFor(0.5f);

        Assert.Contains(_log.Lines, l => l.Line == "Assign a text to the FPS counter");
    }
}
