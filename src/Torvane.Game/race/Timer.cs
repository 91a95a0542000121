using Torvane.Car;
using Torvane.Engine;
using Torvane.Engine.Gui;
using Torvane.Services;
using Torvane.Tracks;

namespace Torvane.Race;

/// <summary>
/// Times the current attempt in game time, shows it while it runs and freezes the finish time. Every
/// consumer of a finish time reads it from <see cref="RaceEndTime"/>.
/// </summary>
public sealed class Timer : Behaviour, IRaceTimer
{
    public GameObject? timerObject;
    public Text? timerText;

    private float _currentTime;
    private float _raceEndTime = -1f;
    private bool _pauseTimer = true;

    // The hundredths on display; the text is formatted again only when they change.
    [NonSerialized]
    private long _shownHundredths = long.MinValue;

    [NonSerialized]
    private string? _shownText;

    /// <summary>Seconds of the current attempt; setting it refreshes the display at once.</summary>
    public float CurrentTime
    {
        get => _currentTime;
        set
        {
            _currentTime = value;
            Refresh();
        }
    }

    /// <summary>The finish time in seconds; only valid after <see cref="EndRace"/>.</summary>
    public float RaceEndTime => _raceEndTime != -1f
        ? _raceEndTime
        : throw new InvalidOperationException("Tried to access race end time from timer, but EndRace wasn't called on timer");

    public bool IsRunning => !_pauseTimer;

    public bool HasFinished => _raceEndTime != -1f;

    public void Show() => timerObject.Live()?.SetActive(true);

    public void Hide() => timerObject.Live()?.SetActive(false);

    public void StartTimer() => _pauseTimer = false;

    public void StopTimer() => _pauseTimer = true;

    public void EndRace()
    {
        _pauseTimer = true;
        _raceEndTime = _currentTime;
    }

    protected override void Update()
    {
        if (_pauseTimer)
        {
            return;
        }

        _currentTime += Time.DeltaTime;
        Refresh();
    }

    private void Refresh()
    {
        if (timerText == null)
        {
            return;
        }

        long hundredths = (long)Math.Round(_currentTime * 1000.0, MidpointRounding.AwayFromZero) / 10;
        if (hundredths != _shownHundredths || !ReferenceEquals(timerText.Content, _shownText))
        {
            _shownHundredths = hundredths;
            _shownText = Utils.FormatTime(_currentTime);
            timerText.Content = _shownText;
        }
    }
}
