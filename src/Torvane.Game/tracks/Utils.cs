using System.Globalization;
using Torvane.Engine;
using Torvane.Engine.Gui;

namespace Torvane.Tracks;

/// <summary>The game's visible formats (race times, XP, counts, ordinals, ages) and a few shared actions.</summary>
public static partial class Utils
{
    private const string XP_FORMAT = "{0}<color=\"#2EE227\">xp</color>";

    /// <summary>Seconds as MM:SS:CC (minutes within the hour, seconds, hundredths).</summary>
    public static string FormatTime(float timeSeconds)
    {
        double scaled = timeSeconds * 1000.0;
        long ms = double.IsFinite(scaled) && Math.Abs(scaled) < long.MaxValue / 2.0
            ? (long)Math.Round(scaled, MidpointRounding.AwayFromZero)
            : 0;
        long minutes = ms / 60_000 % 60;
        long seconds = ms / 1000 % 60;
        long hundredths = ms % 1000 / 10;
        return string.Create(CultureInfo.InvariantCulture, $"{minutes:00}:{seconds:00}:{hundredths:00}");
    }

    /// <summary>The number followed by a green "xp" in rich text.</summary>
    public static string FormatXp(int xp) => string.Format(CultureInfo.InvariantCulture, XP_FORMAT, xp);

    /// <summary>A short form of a count (12.34k, 1.25M) with the current culture's separators.</summary>
    public static string FormatNumber(long num)
    {
        var culture = CultureInfo.CurrentCulture;
        return num switch
        {
            >= 100_000_000 => (num / 1_000_000.0).ToString("0.#M", culture),
            >= 1_000_000 => (num / 1_000_000.0).ToString("0.##M", culture),
            >= 100_000 => (num / 1_000.0).ToString("0.#k", culture),
            >= 10_000 => (num / 1_000.0).ToString("0.##k", culture),
            _ => num.ToString("#,0", culture),
        };
    }

    /// <summary>The number with its English ordinal suffix; zero and negatives get none.</summary>
    public static string NumberToOrdinal(int num)
    {
        string digits = num.ToString(CultureInfo.InvariantCulture);
        if (num <= 0)
        {
            return digits;
        }

        string suffix = (num % 100) switch
        {
            11 or 12 or 13 => "th",
            _ => (num % 10) switch
            {
                1 => "st",
                2 => "nd",
                3 => "rd",
                _ => "th",
            },
        };
        return digits + suffix;
    }

    /// <summary>An English phrase for an age in milliseconds; a negative age keeps its sign in the numbers.</summary>
    public static string MsToTimeAgo(double ms)
    {
        long total = double.IsFinite(ms) && Math.Abs(ms) < long.MaxValue / 2.0 ? (long)Math.Round(ms) : 0;
        double a = Math.Abs(total) / 1000.0;
        long seconds = total / 1000 % 60;
        long minutes = total / 60_000 % 60;
        long hours = total / 3_600_000 % 24;
        long days = total / 86_400_000;
        var inv = CultureInfo.InvariantCulture;

        if (a < 60)
        {
            return seconds == 1 ? "one second ago" : seconds.ToString(inv) + " seconds ago";
        }

        if (a < 120)
        {
            return "a minute ago";
        }

        if (a < 2_700)
        {
            return minutes.ToString(inv) + " minutes ago";
        }

        if (a < 5_400)
        {
            return "an hour ago";
        }

        if (a < 86_400)
        {
            return hours.ToString(inv) + " hours ago";
        }

        if (a < 172_800)
        {
            return "yesterday";
        }

        if (a < 2_592_000)
        {
            return days.ToString(inv) + " days ago";
        }

        if (a < 31_104_000)
        {
            long months = (long)Math.Floor(days / 30.0);
            return months < 2 ? "one month ago" : months.ToString(inv) + " months ago";
        }

        long years = (long)Math.Floor(days / 365.0);
        return years < 2 ? "one year ago" : years.ToString(inv) + " years ago";
    }

    /// <summary>True when the pointer, or else the first touch, is over an element of the interface.</summary>
    public static bool IsPointerOverInterface() => UI.IsPointerOverInterface();

    /// <summary>Writes the message as an information line when the caller's debug flag is set.</summary>
    public static void ConditionalDebug(bool debug, string message)
    {
        if (debug)
        {
            Log.Info(message);
        }
    }
}
