/*
 * Pins the text the Utils helpers produce: race times, xp, shortened counts, ordinals and relative
 * ages, plus a log line written on request. The formatting tests compare exact strings, so their
 * rows serve as the specification of rounding and thresholds. The number and log tests change
 * ambient state, the current culture and the log's sinks, and put it back in a finally block.
 */
using System.Globalization;
using Torvane.Engine;
using Torvane.Tracks;

namespace Torvane.Game.Tests.Tracks;

public class UtilsTests
{
    /// <summary>
    /// Long, because 29 * 86,400,000 = 2,505,600,000 is past the int range and a constant that
    /// overflows does not compile.
    /// </summary>
    private const long DAY_MS = 86_400_000L;

    /// <summary>
    /// The rows fit rounding to whole milliseconds first and cutting to hundredths after: 9.999
    /// stays at 99 hundredths, while 1.9996 becomes 2.000 and shows 00:02:00. Whole hours drop out,
    /// so 3600.5 shows 00:00:50, and NaN or infinity shows zero.
    /// </summary>
    [Theory]
    [InlineData(0f, "00:00:00")]
    [InlineData(75.45f, "01:15:45")]
    [InlineData(9.999f, "00:09:99")]
    [InlineData(59.999f, "00:59:99")]
    [InlineData(60f, "01:00:00")]
    [InlineData(3600.5f, "00:00:50")]
    [InlineData(0.004f, "00:00:00")]
    [InlineData(1.9996f, "00:02:00")]
    [InlineData(3599.99f, "59:59:99")]
    [InlineData(float.NaN, "00:00:00")]
    [InlineData(float.PositiveInfinity, "00:00:00")]
    public void FormatTime_writes_minutes_seconds_and_hundredths(float seconds, string expected) =>
        Assert.Equal(expected, Utils.FormatTime(seconds));

    [Theory]
    [InlineData(150, "150<color=\"#2EE227\">xp</color>")]
    [InlineData(0, "0<color=\"#2EE227\">xp</color>")]
    [InlineData(-5, "-5<color=\"#2EE227\">xp</color>")]
    public void FormatXp_colours_the_unit(int xp, string expected) => Assert.Equal(expected, Utils.FormatXp(xp));

    /// <summary>
    /// Counts under 10,000 keep all digits with group separators, those up to 99,999 get at most
    /// two decimals and larger ones one. The unit is chosen before rounding, so 999,999 gives 1000k
    /// and not 1M. Negative counts are grouped but not shortened.
    /// </summary>
    [Theory]
    [InlineData(0L, "0", "0")]
    [InlineData(9_999L, "9,999", "9.999")]
    [InlineData(10_000L, "10k", "10k")]
    [InlineData(12_340L, "12.34k", "12,34k")]
    [InlineData(12_345L, "12.35k", "12,35k")]
    [InlineData(99_999L, "100k", "100k")]
    [InlineData(100_000L, "100k", "100k")]
    [InlineData(123_456L, "123.5k", "123,5k")]
    [InlineData(999_999L, "1000k", "1000k")]
    [InlineData(1_000_000L, "1M", "1M")]
    [InlineData(1_250_000L, "1.25M", "1,25M")]
    [InlineData(99_999_999L, "100M", "100M")]
    [InlineData(123_456_789L, "123.5M", "123,5M")]
    [InlineData(-12_345L, "-12,345", "-12.345")]
    public void FormatNumber_shortens_counts_with_the_current_cultures_separators(long num, string english, string german)
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
            Assert.Equal(english, Utils.FormatNumber(num));
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal(german, Utils.FormatNumber(num));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// The last two digits decide before the last one does: 11 to 13, 111 and 112 take th, although
    /// 21 and 101 take st. Zero and negatives get no suffix.
    /// </summary>
    [Theory]
    [InlineData(1, "1st")]
    [InlineData(2, "2nd")]
    [InlineData(3, "3rd")]
    [InlineData(4, "4th")]
    [InlineData(11, "11th")]
    [InlineData(12, "12th")]
    [InlineData(13, "13th")]
    [InlineData(21, "21st")]
    [InlineData(22, "22nd")]
    [InlineData(101, "101st")]
    [InlineData(111, "111th")]
    [InlineData(112, "112th")]
    [InlineData(0, "0")]
    [InlineData(-3, "-3")]
    public void NumberToOrdinal_appends_the_english_suffix(int num, string expected) =>
        Assert.Equal(expected, Utils.NumberToOrdinal(num));

    /// <summary>
    /// Units are cut, not rounded, and hours begin at 45 minutes: 2,699,999 ms is 44 minutes,
    /// 2,700,000 an hour. Months count 30 days, so 200 days give 6 and 360 already make a year. The
    /// singular wording needs a positive one, hence "-1 seconds ago".
    /// </summary>
    [Theory]
    [InlineData(0d, "0 seconds ago")]
    [InlineData(1_000d, "one second ago")]
    [InlineData(59_999d, "59 seconds ago")]
    [InlineData(60_000d, "a minute ago")]
    [InlineData(119_999d, "a minute ago")]
    [InlineData(120_000d, "2 minutes ago")]
    [InlineData(2_699_999d, "44 minutes ago")]
    [InlineData(2_700_000d, "an hour ago")]
    [InlineData(3 * 3_600_000d, "3 hours ago")]
    [InlineData(86_399_999d, "23 hours ago")]
    [InlineData(DAY_MS, "yesterday")]
    [InlineData(2 * DAY_MS, "2 days ago")]
    [InlineData(29 * DAY_MS, "29 days ago")]
    [InlineData(30 * DAY_MS, "one month ago")]
    [InlineData(45 * DAY_MS, "one month ago")]
    [InlineData(200 * DAY_MS, "6 months ago")]
    [InlineData(360 * DAY_MS, "one year ago")]
    [InlineData(365 * DAY_MS, "one year ago")]
    [InlineData(800 * DAY_MS, "2 years ago")]
    [InlineData(-5_000d, "-5 seconds ago")]
    [InlineData(-1_000d, "-1 seconds ago")]
    [InlineData(1_499.6d, "one second ago")]
    [InlineData(double.NaN, "0 seconds ago")]
    public void MsToTimeAgo_picks_the_phrase_by_the_absolute_age(double ms, string expected) =>
        Assert.Equal(expected, Utils.MsToTimeAgo(ms));

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void ConditionalDebug_logs_only_when_asked(bool debug, int lines)
    {
        var log = new CaptureLogSink();
        Log.AddSink(log);
        try
        {
            Utils.ConditionalDebug(debug, "hello there");

            // Matching level and text together keeps unrelated lines that reach the sink out of
            // the count.
            Assert.Equal(lines, log.Lines.Count(l => l == (LogLevel.Info, "hello there")));
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }
}
