using System.Globalization;

namespace LaneSweep.Bench;

/// <summary>Writes one figure as a JSON line.</summary>
public static class Figure
{
    public static void Print(string name, double value, string unit)
    {
        var v = double.IsFinite(value) ? value.ToString("0.###", CultureInfo.InvariantCulture) : "null";
        Console.WriteLine($"{{\"name\": \"{name}\", \"value\": {v}, \"unit\": \"{unit}\"}}");
    }
}
