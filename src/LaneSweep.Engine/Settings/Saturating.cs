namespace LaneSweep.Engine.Settings;

/// <summary>
/// Arithmetic for stored counters. A value edited by hand can sit at the end of the range; one
/// more match must then leave it there rather than wrap round to a large negative number.
/// </summary>
public static class Saturating
{
    public static int Add(int value, int delta)
    {
        var sum = (long)value + delta;
        return sum > int.MaxValue ? int.MaxValue : sum < int.MinValue ? int.MinValue : (int)sum;
    }
}
