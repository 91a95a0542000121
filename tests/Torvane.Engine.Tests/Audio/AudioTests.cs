/*
 * Checks the audio layer without needing sound hardware. Most tests run on a headless host, where
 * no device is ready and sources keep their playing state by simulated time alone. The tests cover
 * the synthesised clips, sources with loops and one-shots, the master volume and the engine sound
 * built on top of a source. The last test swaps in a windowed host to show that opening a real
 * device cannot throw.
 */
using Torvane.Engine;

namespace Torvane.Engine.Tests.Audio;

public sealed class AudioTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.Create(headless: true);

    public AudioTests()
    {
        AudioDevice.Install(_host);
        // The master volume is static and outlives the host, so it is set before each test and put
        // back in Dispose.
        AudioListener.Volume = 1f;
        SceneManager.Register("Audio", _ => { });
        _host.LoadScene("Audio");
    }

    public void Dispose()
    {
        AudioListener.Volume = 1f;
        _host.Shutdown();
    }

    /// <summary>
    /// The table holds functions rather than clips, because the theory makes each clip twice to
    /// compare the samples. EngineLoop needs a lambda since its parameter is optional, which a
    /// method group cannot leave out.
    /// </summary>
    public static TheoryData<string, Func<AudioClip>> Clips => new()
    {
        { "Click", SoundSynth.Click },
        { "Tick", SoundSynth.Tick },
        { "Chime", SoundSynth.Chime },
        { "Close", SoundSynth.Close },
        { "Whoosh", SoundSynth.Whoosh },
        { "EngineLoop", () => SoundSynth.EngineLoop() },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Synthesised_clips_are_audible_in_range_and_the_same_every_time(string name, Func<AudioClip> make)
    {
        var a = make();
        var b = make();

        Assert.Equal(name, a.Name);
        Assert.Equal(a.Samples, b.Samples);
        Assert.All(a.Samples, s => Assert.InRange(s, -1f, 1f));
        // The range check alone would accept pure silence, so a peak above 0.05 is asked for as
        // well.
        Assert.True(a.Samples.Max(MathF.Abs) > 0.05f, "the clip is audible");
        Assert.True(a.Length is > 0.01f and <= 1f);
    }

    [Fact]
    public void The_engine_loop_joins_end_to_start_without_a_jump()
    {
        var s = SoundSynth.EngineLoop(55f).Samples;
        float typicalStep = Enumerable.Range(1, s.Length - 1).Average(i => MathF.Abs(s[i] - s[i - 1]));

        // The step from the last sample back to the first is what is heard at the loop point. The
        // average step inside the clip is bounded too, so that the wave as a whole stays smooth.
        Assert.True(MathF.Abs(s[0] - s[^1]) < 0.6f);
        Assert.True(typicalStep < 0.1f);
    }

    [Fact]
    public void Without_a_device_a_source_plays_silently_for_the_clip_length()
    {
        Assert.False(AudioDevice.IsReady);
        var source = new GameObject("S").AddComponent<AudioSource>();
        // The samples are silent and last half a second: still playing after 0.3 s, finished after
        // 0.6 s.
        source.Clip = new AudioClip("Half", new float[22050]);

        source.Play();
        Assert.True(source.IsPlaying);
        _host.RunFor(0.3f);
        Assert.True(source.IsPlaying);
        _host.RunFor(0.3f);
        Assert.False(source.IsPlaying);

        // Double pitch halves the playing time to 0.25 s, so 0.3 s is now enough to finish.
        source.Pitch = 2f;
        source.Play();
        _host.RunFor(0.3f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_looped_source_keeps_playing_and_stop_and_one_shots_behave()
    {
        var source = new GameObject("S").AddComponent<AudioSource>();
        source.Clip = SoundSynth.Tick();
        source.Loop = true;
        source.Play();
        source.PlayOneShot(SoundSynth.Chime(), 0.5f);
        source.PlayOneShot(SoundSynth.Click());
        // One-shots are counted apart from the looping clip, which is why the count is 2 and not
        // 3.
        Assert.Equal(2, source.OneShotCount);

        _host.RunFor(0.2f);
        Assert.True(source.IsPlaying);
        // One of the two one-shots has run out after 0.2 s, while the loop goes on.
        Assert.Equal(1, source.OneShotCount);

        source.Stop();
        Assert.False(source.IsPlaying);
        // A null clip must be accepted without an exception. Deactivating the object then drops
        // the one-shots that are left.
        source.PlayOneShot(null);
        source.gameObject.SetActive(false);
        Assert.Equal(0, source.OneShotCount);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-1f, 0f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Master_volume_is_kept_in_range(float set, float expected)
    {
        // NaN needs its own handling, as an ordinary clamp would hand it back unchanged; here it
        // reads as silence.
        AudioListener.Volume = set;
        Assert.Equal(expected, AudioListener.Volume);
    }

    [Fact]
    public void The_engine_sound_rises_in_pitch_with_rpm_and_in_volume_with_the_pedal()
    {
        var engine = new GameObject("Car").AddComponent<EngineSound>();
        engine.MinRpm = 1000;
        engine.MaxRpm = 6000;
        engine.Rpm = 1000;
        // One second lets the glide settle, so the idle values are steady before they are
        // compared.
        _host.RunFor(1f);
        float idlePitch = engine.CurrentPitch;
        float idleVolume = engine.CurrentVolume;
        Assert.True(engine.Source!.IsPlaying);
        Assert.True(engine.Source.Loop);

        engine.Rpm = 6000;
        engine.GasPedal = true;
        // After a single short frame the pitch must lie strictly between idle and target, which
        // rules out both a jump and a standstill.
        _host.RunFrame(0.02f);
        Assert.True(engine.CurrentPitch > idlePitch && engine.CurrentPitch < engine.TargetPitch, "the pitch glides rather than jumps");
        _host.RunFor(1.5f);
        Assert.Equal(engine.TargetPitch, engine.CurrentPitch, 2);
        Assert.True(engine.CurrentPitch > idlePitch * 2);
        Assert.True(engine.CurrentVolume > idleVolume);
        Assert.Equal(engine.CurrentPitch, engine.Source.Pitch);

        float forward = engine.TargetPitch;
        engine.Reversing = true;
        // The target is worked out on reading, so reversing lowers it with no frame in between.
        Assert.True(engine.TargetPitch < forward);
    }

    [Fact]
    public void Opening_the_device_of_a_windowed_host_without_a_sound_card_fails_quietly()
    {
        // The headless host is closed before the windowed one is created. Dispose shuts it down
        // again afterwards, so Shutdown has to bear a second call.
        _host.Shutdown();
        var windowed = EngineHost.Create(headless: false);
        try
        {
            var ex = Record.Exception(() => AudioDevice.Install(windowed));
            Assert.Null(ex);
            var source = new GameObject("S").AddComponent<AudioSource>();
            source.Clip = SoundSynth.Click();
            Assert.Null(Record.Exception(source.Play));
        }
        finally
        {
            windowed.Shutdown();
        }
    }
}
