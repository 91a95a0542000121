using System.Globalization;
using System.Text;

namespace Torvane.Engine;

/// <summary>Named custom events for the analytics service.</summary>
public interface IAnalytics
{
    void Event(string name, IReadOnlyDictionary<string, object?>? data = null);
}

/// <summary>Desktop analytics: each event becomes the log line "Analytics: name k=v ...".</summary>
public sealed class LogAnalytics : IAnalytics
{
    public void Event(string name, IReadOnlyDictionary<string, object?>? data = null) => Log.Info(Format(name, data));

    public static string Format(string name, IReadOnlyDictionary<string, object?>? data)
    {
        var line = new StringBuilder("Analytics: ").Append(name);
        if (data is not null)
        {
            foreach (var (key, value) in data)
            {
                line.Append(' ').Append(key).Append('=').Append(Convert.ToString(value, CultureInfo.InvariantCulture));
            }
        }

        return line.ToString();
    }
}
