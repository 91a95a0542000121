using System.Collections;
using System.Globalization;
using Torvane.Engine;
using Torvane.Engine.Gui;

namespace Torvane.Services;

/// <summary>The race screen's frames-per-second label, refreshed a few times a second while the game runs at normal speed.</summary>
public sealed class FPSCounter : Behaviour
{
    public Text? fpsText;

    protected override void Start()
    {
        if (fpsText == null)
        {
            Log.Error("Assign a text to the FPS counter");
            return;
        }

        StartSequence(Refresh(fpsText), "fps");
    }

    // Real-time waits, so the loop keeps running (and keeps the label blank) while the game is paused.
    private static IEnumerator Refresh(Text text)
    {
        while (true)
        {
            if (Time.TimeScale != 1f)
            {
                text.Content = "";
            }
            else
            {
                yield return Wait.RealSeconds(0.1f);
                float frame = Time.UnscaledDeltaTime;
                if (frame > 0f)
                {
                    long fps = (long)Math.Round(1.0 / frame, MidpointRounding.ToEven);
                    text.Content = "FPS :" + fps.ToString(CultureInfo.InvariantCulture);
                }
            }

            yield return Wait.RealSeconds(0.25f);
        }
    }
}
