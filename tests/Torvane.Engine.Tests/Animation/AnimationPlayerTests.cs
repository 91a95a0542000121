/*
 * Drives animation players through a headless host with fixed frame lengths, so each expected pose
 * is plain arithmetic. Most tests use a one-second clip that moves x from 0 to 10, which makes x
 * ten times the playback time. The constructor creates the host, loads an empty scene and starts
 * capturing the log, and Dispose undoes this after each test. The tests cover looping, clamping,
 * time scale, reverse play, templates, child paths and missing children.
 */
using System.Numerics;
using Torvane.Engine;

namespace Torvane.Engine.Tests.Animation;

public sealed class AnimationPlayerTests : IDisposable
{
    private readonly EngineHost _host;
    private readonly CaptureLogSink _log = new();

    public AnimationPlayerTests()
    {
        _host = EngineHost.Create(headless: true);
        // The builder is empty because each test creates its own objects once the scene is loaded.
        SceneManager.Register("Animated", _ => { });
        _host.LoadScene("Animated");
        Log.AddSink(_log);
    }

    public void Dispose()
    {
        // The sink is removed before the host goes, so a later test does not write into this
        // test's log.
        Log.RemoveSink(_log);
        _host.Shutdown();
    }

    /// <summary>
    /// SetCurve returns the clip, which allows chaining. Without a path the curve drives the object
    /// that carries the player.
    /// </summary>
    private static AnimationClip SlideX(bool looping) =>
        new AnimationClip("Slide") { Looping = looping }.SetCurve(AnimatedProperty.PositionX, AnimationCurve.Linear(0, 0, 1, 10));

    private static AnimationPlayer PlayerWith(AnimationClip clip, string name = "Animated")
    {
        var go = new GameObject(name);
        // Y and z start away from zero, so a player that overwrote the unanimated axes would be
        // noticed.
        go.transform.LocalPosition = new Vector3(0, 3, 4);
        var player = go.AddComponent<AnimationPlayer>();
        player.clip = clip;
        return player;
    }

    [Theory]
    [InlineData(false, 5, 5f, 0.5f, true)]
    [InlineData(false, 15, 10f, 1f, false)] // a clamped clip stops on its last pose
    [InlineData(true, 5, 5f, 0.5f, true)]
    [InlineData(true, 12, 2f, 0.2f, true)] // a looping clip wraps round
    [InlineData(true, 10, 0f, 0f, true)]
    public void Plays_in_game_time_looping_or_clamped(bool looping, int frames, float x, float time, bool playing)
    {
        var player = PlayerWith(SlideX(looping));
        player.Play();
        // Frames last 0.1 s, so 12 frames reach 1.2 s: the looping clip wraps to 0.2 and x = 2,
        // while a clamped one would stay at 1 and x = 10.
        _host.RunFrames(frames, 0.1f);

        Assert.Equal(x, player.transform.LocalPosition.X, 3);
        Assert.Equal(new Vector2(3, 4), new Vector2(player.transform.LocalPosition.Y, player.transform.LocalPosition.Z));
        Assert.Equal(time, player.time, 3);
        Assert.Equal(time, player.normalizedTime, 3);
        Assert.Equal(playing, player.isPlaying);
        // The length comes from the last key of the curve, as the clip sets none itself.
        Assert.Equal(1f, player.length);
    }

    [Fact]
    public void Starts_by_itself_holding_a_start_time_set_before_its_first_frame()
    {
        var template = GameObject.CreateTemplate("Windmill");
        template.AddComponent<AnimationPlayer>().clip = SlideX(looping: true);

        // What a start-offset behaviour does when its object is created: pick a time, then let it play.
        var copy = EngineObject.Instantiate(template);
        var player = copy.GetComponent<AnimationPlayer>()!;
        // Setting the time poses the object at once, so x is 3 before any frame has run. Two
        // frames then add 0.2 s to reach 0.5; a player that rewound on its first frame would end
        // at 0.2.
        player.time = 0.3f;
        Assert.True(player.isPlaying);
        Assert.Equal(3f, copy.transform.LocalPosition.X, 3);

        _host.RunFrames(2, 0.1f);
        Assert.Equal(5f, copy.transform.LocalPosition.X, 3);
        // The template takes no part in playback, so its own pose must not move.
        Assert.Equal(0f, template.transform.LocalPosition.X);
    }

    [Fact]
    public void Copies_share_the_clip_but_not_the_playback()
    {
        var template = GameObject.CreateTemplate("Windmill");
        template.AddComponent<AnimationPlayer>().clip = SlideX(looping: true);
        // The first copy runs for 3 + 1 frames and the second for the last one only, hence 0.4 and
        // 0.1. Equal times would mean that the playback state was shared along with the clip.
        var a = EngineObject.Instantiate(template).GetComponent<AnimationPlayer>()!;
        _host.RunFrames(3, 0.1f);
        var b = EngineObject.Instantiate(template).GetComponent<AnimationPlayer>()!;
        _host.RunFrames(1, 0.1f);

        Assert.Same(a.clip, b.clip);
        Assert.Equal(0.4f, a.time, 3);
        Assert.Equal(0.1f, b.time, 3);
    }

    [Fact]
    public void Follows_the_time_scale_unless_told_to_use_real_time()
    {
        var game = PlayerWith(SlideX(looping: true));
        var menu = PlayerWith(SlideX(looping: true));
        menu.useRealTime = true;
        var fast = PlayerWith(SlideX(looping: true));
        fast.speed = 2;

        // Two frames at half scale and two at zero give the game player 0.2 * 0.5 = 0.1 s. The
        // real-time player gets the full 0.4 s, and speed 2 doubles the game time to 0.2 s.
        Time.TimeScale = 0.5f;
        _host.RunFrames(2, 0.1f);
        Time.TimeScale = 0f;
        _host.RunFrames(2, 0.1f);

        Assert.Equal(0.1f, game.time, 3);
        Assert.Equal(0.4f, menu.time, 3);
        Assert.Equal(0.2f, fast.time, 3);
    }

    [Fact]
    public void Backwards_playback_starts_at_the_end_and_stops_at_the_start()
    {
        var player = PlayerWith(SlideX(looping: false));
        // Automatic play is switched off so that the explicit Play is what starts the clip.
        player.playAutomatically = false;
        player.speed = -1;
        player.Play();
        // With a negative speed, Play begins at time 1 and applies that pose without waiting for a
        // frame.
        Assert.Equal(10f, player.transform.LocalPosition.X, 3);

        _host.RunFrames(3, 0.1f);
        Assert.Equal(7f, player.transform.LocalPosition.X, 3);
        // Ten more frames would take the time from 0.7 to -0.3; it is held at 0 and playback ends
        // there.
        _host.RunFrames(10, 0.1f);
        Assert.Equal(0f, player.transform.LocalPosition.X, 3);
        Assert.False(player.isPlaying);
    }

    [Fact]
    public void Stop_holds_the_pose_and_play_restarts()
    {
        var player = PlayerWith(SlideX(looping: true));
        _host.RunFrames(3, 0.1f);
        player.Stop();
        _host.RunFrames(3, 0.1f);
        Assert.Equal(3f, player.transform.LocalPosition.X, 3);
        Assert.False(player.isPlaying);

        player.Play();
        // Play goes back to time 0 and poses at once, rather than going on from the 0.3 s at which
        // it was stopped.
        Assert.Equal(0f, player.transform.LocalPosition.X, 3);
        _host.RunFrames(1, 0.1f);
        Assert.Equal(1f, player.transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Drives_rotation_scale_and_opacity_of_children_by_path()
    {
        var root = new GameObject("Sign");
        var arrow = new GameObject("Arrow");
        arrow.transform.SetParent(root.transform, false);
        var head = new GameObject("Head");
        head.transform.SetParent(arrow.transform, false);
        // The z angle and the uneven scale are left out of the clip, so they show whether
        // untouched components survive.
        head.transform.LocalRotation = MathX.Euler(0, 0, 30);
        head.transform.LocalScale = new Vector3(1, 2, 3);
        var fade = head.AddComponent<FadeTarget>();

        // The clip is 2 s long although the Arrow curve ends at 1 s; past its last key that curve
        // holds -1. Slashes at either end of a path are ignored, so the opacity curve reaches the
        // same Head as the two curves above it.
        var clip = new AnimationClip("Wave") { Length = 2 }
            .SetCurve("Arrow/Head", AnimatedProperty.RotationY, AnimationCurve.Linear(0, 0, 2, 90))
            .SetCurve("Arrow/Head", AnimatedProperty.ScaleX, AnimationCurve.Linear(0, 1, 2, 3))
            .SetCurve("/Arrow/Head/", AnimatedProperty.Opacity, AnimationCurve.Linear(0, 1, 2, 0))
            .SetCurve("Arrow", AnimatedProperty.PositionZ, AnimationCurve.Linear(0, 0, 1, -1));
        var player = root.AddComponent<AnimationPlayer>();
        player.Play(clip);
        // One second is half of the clip, so y turns to 45, scale x reaches 2 and opacity falls to
        // 0.5.
        _host.RunFrames(10, 0.1f);

        // The unanimated z angle stays as it was: Euler(0, 45, 30), not a rotation about y alone.
        Assert.True(MathX.Angle(MathX.Euler(0, 45, 30), head.transform.LocalRotation) < 0.01f);
        Assert.True(Vector3.Distance(new Vector3(2, 2, 3), head.transform.LocalScale) < 1e-4f);
        Assert.Equal(0.5f, fade.Opacity, 3);
        Assert.Equal(-1f, arrow.transform.LocalPosition.Z, 3);
        Assert.Equal(0.5f, player.normalizedTime, 3);
        Assert.Equal(4, clip.Bindings.Count);

        // Played again, the rotation still starts from the pose before the first play.
        player.Play();
        // Twenty frames cover the full 2 s, and a clip that does not loop then stops. If the pose
        // left by the first play were taken as the new base, the angles could drift with each
        // replay.
        _host.RunFrames(20, 0.1f);
        Assert.True(MathX.Angle(MathX.Euler(0, 90, 30), head.transform.LocalRotation) < 0.01f);
        Assert.False(player.isPlaying);
    }

    [Fact]
    public void A_missing_child_is_logged_and_the_rest_still_plays()
    {
        var clip = SlideX(looping: false).SetCurve("Nope/Gone", AnimatedProperty.ScaleY, AnimationCurve.Constant(0, 1, 5));
        // The player's object is named Flag because the logged message includes that name.
        var player = PlayerWith(clip, "Flag");
        _host.RunFrames(5, 0.1f);

        Assert.Equal(5f, player.transform.LocalPosition.X, 3);
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Line == "Animation 'Slide' on 'Flag': no child at 'Nope/Gone'.");

        // A child that appears later is picked up once the player is told to look again.
        var nope = new GameObject("Nope");
        nope.transform.SetParent(player.transform, false);
        var gone = new GameObject("Gone");
        gone.transform.SetParent(nope.transform, false);
        // The child is created after the player has looked up its paths, so it stays unanimated
        // until Rebind repeats the lookup.
        player.Rebind();
        _host.RunFrames(1, 0.1f);
        Assert.Equal(5f, gone.transform.LocalScale.Y);
    }

    [Fact]
    public void Time_set_past_the_end_clamps_or_wraps()
    {
        var clamped = PlayerWith(SlideX(looping: false));
        // The clip is 1 s long, so 7.5 is held at 1, and a normalized time of -1 is held at 0.
        clamped.time = 7.5f;
        Assert.Equal(1f, clamped.time);
        clamped.normalizedTime = -1;
        Assert.Equal(0f, clamped.time);

        var looping = PlayerWith(SlideX(looping: true));
        // Whole loops are dropped: 7.25 leaves 0.25, and the pose follows without a frame, so x =
        // 2.5.
        looping.time = 7.25f;
        Assert.Equal(0.25f, looping.time, 4);
        Assert.Equal(2.5f, looping.transform.LocalPosition.X, 3);
    }

    /// <summary>
    /// Stands in for a visual component: the player finds it through the IOpacityTarget interface,
    /// so any component that implements it can be faded.
    /// </summary>
    private sealed class FadeTarget : Component, IOpacityTarget
    {
        public float Opacity { get; set; } = 1f;
    }
}
