using System.Globalization;
using System.Numerics;

namespace LaneSweep.Game.Levels;

/// <summary>
/// One key of a level file as designers see it: where it sits (<see cref="Path"/>, with
/// <c>[i]</c> for an entry of a list), the values it takes, what it is when left out and what it
/// means. The readers take ranges and defaults from here, and the level format page lists the same.
/// </summary>
public class LevelKey(string path, string type, string shownDefault, string meaning)
{
    public string Path { get; } = path;

    /// <summary>The key's own name inside its object: the last part of <see cref="Path"/>.</summary>
    public string Name { get; } = path[(path.LastIndexOf('.') + 1)..];

    /// <summary>The type and the range, as the format page writes them.</summary>
    public virtual string Type { get; } = type;

    /// <summary>The default, as the format page writes it ("required" when the key must be there).</summary>
    public string Default { get; } = shownDefault;

    public string Meaning { get; } = meaning;

    protected static string Show(float v) => v.ToString("G", CultureInfo.InvariantCulture);
}

/// <summary>A number key: a value from <see cref="Min"/> to <see cref="Max"/>, or <see cref="Fallback"/> when left out.</summary>
public sealed class NumberKey(string path, float min, float max, float? fallback, string meaning, string? limit = null)
    : LevelKey(path, "number, " + Show(min) + " to " + Show(max) + (limit is null ? "" : ", " + limit),
        fallback is { } f ? Show(f) : "required", meaning)
{
    public float Min { get; } = min;
    public float Max { get; } = max;

    /// <summary>The value of a level that leaves the key out; null when the key is required.</summary>
    public float? Fallback { get; } = fallback;

    /// <summary>The default for code that is given no level (a tool made by hand).</summary>
    public float Value => Fallback ?? throw new InvalidOperationException($"the level key {Path} has no default");
}

/// <summary>A whole-number key: a value from <see cref="Min"/> to <see cref="Max"/>, or <see cref="Fallback"/> when left out.</summary>
public sealed class WholeKey(string path, int min, int max, int? fallback, string meaning, string? limit = null, string? shownDefault = null)
    : LevelKey(path, "whole number, " + min.ToString(CultureInfo.InvariantCulture) + " to " + max.ToString(CultureInfo.InvariantCulture) + (limit is null ? "" : ", " + limit),
        shownDefault ?? (fallback is { } f ? f.ToString(CultureInfo.InvariantCulture) : "required"), meaning)
{
    public int Min { get; } = min;
    public int Max { get; } = max;

    /// <summary>The value of a level that leaves the key out; null when the key is required or its default depends on the level.</summary>
    public int? Fallback { get; } = fallback;

    public int Value => Fallback ?? throw new InvalidOperationException($"the level key {Path} has no fixed default");
}

/// <summary>A key written [x, y, z]: each part from <see cref="Min"/> to <see cref="Max"/>, or <see cref="Fallback"/> when left out.</summary>
public sealed class VectorKey(string path, string unit, float min, float max, Vector3 fallback, string meaning)
    : LevelKey(path, "`[x, y, z]` " + unit + ", each " + Show(min) + " to " + Show(max),
        "`[" + Show(fallback.X) + ", " + Show(fallback.Y) + ", " + Show(fallback.Z) + "]`", meaning)
{
    public float Min { get; } = min;
    public float Max { get; } = max;
    public Vector3 Fallback { get; } = fallback;
}
