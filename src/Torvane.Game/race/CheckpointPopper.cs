using System.Globalization;
using System.Numerics;
using Torvane.Engine;
using Torvane.Engine.Gui;

namespace Torvane.Race;

/// <summary>The short banner shown each time a new checkpoint is passed: it pops in, holds and goes.</summary>
public sealed class CheckpointPopper : Behaviour
{
    public Text? text;

    /// <summary>How long the banner stays, in seconds of real time; 0 keeps it until hidden.</summary>
    public float showSeconds = 1.8f;

    [NonSerialized]
    private float _age;

    public void Show(int currentCheckpoint, int totalCheckpoints)
    {
        gameObject.SetActive(true);
        _age = 0f;
        transform.LocalScale = new Vector3(0.6f);
        if (text != null)
        {
            text.Content = string.Format(CultureInfo.InvariantCulture, "CHECKPOINT {0}/{1}", currentCheckpoint, totalCheckpoints);
        }
    }

    public void Hide() => gameObject.SetActive(false);

    protected override void Update()
    {
        _age += Time.UnscaledDeltaTime;
        float pop = MathF.Min(1f, _age / 0.15f);
        float scale = pop < 1f ? 0.6f + (0.5f * pop) : 1.1f - (0.1f * MathF.Min(1f, (_age - 0.15f) / 0.1f));
        transform.LocalScale = new Vector3(scale);
        if (showSeconds > 0f && _age >= showSeconds)
        {
            Hide();
        }
    }
}
