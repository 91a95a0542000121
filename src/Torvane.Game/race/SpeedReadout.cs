using System.Globalization;
using Torvane.Engine;
using Torvane.Engine.Gui;
using Torvane.Services;

namespace Torvane.Race;

/// <summary>
/// The race screen's speedometer: the player's car speed in whole km/h, forwards or backwards alike. It
/// sits on an always-active holder and shows or hides <see cref="panel"/>, which is hidden while there is
/// no car (before the first car is placed, or when the track could not be built).
/// </summary>
public sealed class SpeedReadout : Behaviour
{
    // Speeds a car reaches in play; their texts are made once, so a changing readout allocates nothing.
    private const int CACHED_SPEEDS = 1000;

    private static readonly string?[] _texts = new string?[CACHED_SPEEDS];

    public RaceManager? raceManager;
    public GameObject? panel;
    public Text? valueText;

    [NonSerialized]
    private int _shown = -1;

    /// <summary>The number the readout shows now; -1 while it is hidden.</summary>
    public int ShownSpeed => _shown;

    /// <summary>The whole km/h shown for a signed car speed; a speed that is not a number reads as 0.</summary>
    public static int DisplayedSpeed(float speedKmh)
    {
        if (!float.IsFinite(speedKmh))
        {
            return float.IsNaN(speedKmh) ? 0 : int.MaxValue;
        }

        double rounded = Math.Round(Math.Abs((double)speedKmh), MidpointRounding.AwayFromZero);
        return rounded >= int.MaxValue ? int.MaxValue : (int)rounded;
    }

    protected override void LateUpdate()
    {
        var car = raceManager.Live()?.PlayerCar;
        if (car == null)
        {
            if (_shown != -1)
            {
                panel.Live()?.SetActive(false);
                _shown = -1;
            }

            return;
        }

        int speed = DisplayedSpeed(car.Speed);
        if (speed == _shown)
        {
            return;
        }

        if (_shown == -1)
        {
            panel.Live()?.SetActive(true);
        }

        _shown = speed;
        if (valueText != null)
        {
            valueText.Content = TextFor(speed);
        }
    }

    private static string TextFor(int speed)
    {
        if (speed >= CACHED_SPEEDS)
        {
            return speed.ToString(CultureInfo.InvariantCulture);
        }

        return _texts[speed] ??= speed.ToString(CultureInfo.InvariantCulture);
    }
}
