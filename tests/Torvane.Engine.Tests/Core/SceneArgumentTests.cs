/*
 * Checks what a scene builder receives as arguments and how long host-scoped state lives. The
 * registered builder appends the arguments it sees to `_seen`, one entry per scene built.
 * `SceneManager` loads wait for the next frame, while the host's own `LoadScene` builds at once.
 */
namespace Torvane.Engine.Tests.Core;

public sealed class SceneArgumentTests : IDisposable
{
    /// <summary>
    /// A record compares by value, so a fresh `Setup` can stand as the expected one.
    /// </summary>
    private sealed record Setup(string Track);

    private readonly EngineHost _host = EngineHost.Create(headless: true);
    private readonly List<object?> _seen = [];

    public SceneArgumentTests() => SceneManager.Register("Race", scene => _seen.Add(scene.Arguments));

    public void Dispose() => _host.Shutdown();

    [Fact]
    public void The_builder_sees_the_arguments_of_the_last_request_of_the_frame_and_a_plain_load_sees_none()
    {
        SceneManager.Load("Race", new Setup("first"));
        // Replaces the pending request, so "first" never reaches the builder.
        SceneManager.Load("Race", new Setup("second"));
        Assert.Equal(new Setup("second"), SceneManager.PendingArguments);
        _host.RunFrame(Time.FIXED_DELTA_TIME);

        SceneManager.LoadScene("Race");
        _host.RunFrame(Time.FIXED_DELTA_TIME);
        _host.LoadScene("Race", new Setup("now"));

        Assert.Equal([new Setup("second"), null, new Setup("now")], _seen);
        Assert.Equal(new Setup("now"), SceneManager.ActiveScene!.Arguments);
        Assert.Null(SceneManager.PendingArguments);
    }

    [Fact]
    public void Scoped_state_belongs_to_one_host_and_is_gone_with_it()
    {
        var first = EngineHost.Scoped(() => new List<int> { 1 });
        Assert.Same(first, EngineHost.Scoped(() => new List<int> { 2 }));

        _host.Shutdown();
        // With no host, the factory's own list comes back, not the earlier one.
        var hostless = EngineHost.Scoped(() => new List<int> { 3 });
        Assert.Equal([3], hostless);

        var next = EngineHost.Create(headless: true);
        try
        {
            Assert.Equal([4], EngineHost.Scoped(() => new List<int> { 4 }));
        }
        finally
        {
            next.Shutdown();
        }
    }
}
