using Torvane.Engine;

namespace Torvane.Services;

#pragma warning disable IDE1006 // The interface sound player keeps the name every scene refers to it by.

/// <summary>The interface sounds of a scene: click, tick and close, played once per call.</summary>
public sealed class UI_Sfx : Behaviour
#pragma warning restore IDE1006
{
    /// <summary>The sound player of the current scene; null in a scene without one.</summary>
    public static UI_Sfx? instance
    {
        get => GameSession.Current.interfaceSounds;
        set => GameSession.Current.interfaceSounds = value;
    }

    public AudioSource? clickAudioSource;
    public AudioSource? tickAudioSource;
    public AudioSource? closeAudioSource;

    public void Click() => PlayOnce(clickAudioSource);

    public void Tick() => PlayOnce(tickAudioSource);

    public void Close() => PlayOnce(closeAudioSource);

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    // A one-shot lets quick taps overlap instead of cutting the previous sound off.
    private static void PlayOnce(AudioSource? source)
    {
        if (source != null && source.Clip is { } clip)
        {
            source.PlayOneShot(clip);
        }
    }
}
