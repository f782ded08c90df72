using System.Globalization;

namespace LaneSweep.Game.Playfield;

/// <summary>
/// The counter labels' text, the count, "/" and the maximum ("12/20"). Texts of small counts are
/// made once and kept, so a label that changes every physics step does not make new strings.
/// </summary>
public static class CounterText
{
    private const int MinCount = -1;
    private const int MaxCached = 256;
    private static readonly string?[][] cache = new string?[MaxCached + 1][];

    /// <summary>Makes every text of counts up to <paramref name="max"/> now, so a label never makes one in play.</summary>
    public static void Prepare(int max)
    {
        if (max < 0 || max > MaxCached)
            return;
        for (var count = MinCount; count <= max; count++)
            Format(count, max);
    }

    public static string Format(int count, int max)
    {
        if (count < MinCount || count > MaxCached || max < 0 || max > MaxCached)
            return Make(count, max);
        var row = cache[max] ??= new string?[MaxCached - MinCount + 1];
        return row[count - MinCount] ??= Make(count, max);
    }

    private static string Make(int count, int max)
        => count.ToString(CultureInfo.InvariantCulture) + "/" + max.ToString(CultureInfo.InvariantCulture);
}
