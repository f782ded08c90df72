using System.Globalization;

namespace LaneSweep.Bench;

/// <summary>What a figure should reach: at least (or at most) a threshold, with an optional far target.</summary>
public readonly record struct Goal(bool AtLeast, double Threshold, double? Moonshot = null)
{
    public static Goal Min(double threshold, double? moonshot = null) => new(true, threshold, moonshot);
    public static Goal Max(double threshold) => new(false, threshold);

    public bool IsMet(double value) => double.IsFinite(value) && (AtLeast ? value >= Threshold : value <= Threshold);

    public override string ToString()
    {
        var text = (AtLeast ? ">= " : "<= ") + Figure.Format(Threshold);
        return Moonshot is { } m ? text + " (moonshot " + Figure.Format(m) + ")" : text;
    }
}

/// <summary>Writes one figure as a JSON line, with its goal and whether it is met when it has one.</summary>
public static class Figure
{
    public static void Print(string name, double value, string unit, Goal? goal = null)
    {
        var line = $"{{\"name\": \"{name}\", \"value\": {Format(value)}, \"unit\": \"{unit}\"";
        if (goal is { } g)
            line += $", \"goal\": \"{g}\", \"met\": {(g.IsMet(value) ? "true" : "false")}";
        Console.WriteLine(line + "}");
    }

    internal static string Format(double value) =>
        double.IsFinite(value) ? value.ToString("0.###", CultureInfo.InvariantCulture) : "null";
}
