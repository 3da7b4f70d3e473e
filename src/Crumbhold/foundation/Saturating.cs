using System.Globalization;
using Crumbhold.Engine;

namespace Crumbhold;

/// <summary>Gains of currencies and counters: a sum past the type's range stops at its end, with a log line, instead of wrapping.</summary>
public static class Saturating
{
    public static int Add(int current, int gain, string what)
    {
        long sum = (long)current + gain;
        if (sum > int.MaxValue)
        {
            Log.Warn("saturated: " + what + " " + current.ToString(CultureInfo.InvariantCulture) + " + " + gain.ToString(CultureInfo.InvariantCulture)
                     + " stops at " + int.MaxValue.ToString(CultureInfo.InvariantCulture));
            return int.MaxValue;
        }
        if (sum < int.MinValue)
        {
            Log.Warn("saturated: " + what + " " + current.ToString(CultureInfo.InvariantCulture) + " + " + gain.ToString(CultureInfo.InvariantCulture)
                     + " stops at " + int.MinValue.ToString(CultureInfo.InvariantCulture));
            return int.MinValue;
        }
        return (int)sum;
    }
}
