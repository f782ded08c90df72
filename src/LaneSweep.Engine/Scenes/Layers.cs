namespace LaneSweep.Engine.Scenes;

/// <summary>
/// The 32 object layers. The first few are built in; the game names the rest. Ray casts and
/// sphere queries skip <see cref="IgnoreRaycast"/> unless their mask names it.
/// </summary>
public static class Layers
{
    public const int Default = 0;
    public const int TransparentEffects = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;

    private static readonly string[] names = CreateNames();

    private static string[] CreateNames()
    {
        var n = new string[32];
        for (var i = 0; i < n.Length; i++)
            n[i] = "";
        n[Default] = "Default";
        n[TransparentEffects] = "TransparentFX";
        n[IgnoreRaycast] = "Ignore Raycast";
        n[Water] = "Water";
        n[UI] = "UI";
        return n;
    }

    /// <summary>Names a free user layer (6 to 31). Naming the same layer again with the same name is fine.</summary>
    public static void Define(int layer, string name)
    {
        if (layer < 6 || layer > 31)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "user layers are 6 to 31");
        lock (names)
        {
            if (names[layer].Length != 0 && names[layer] != name)
                throw new InvalidOperationException($"layer {layer} is already named '{names[layer]}'");
            names[layer] = name;
        }
    }

    public static string NameOf(int layer) => layer is >= 0 and < 32 ? names[layer] : "";

    /// <summary>The layer with this name, or -1.</summary>
    public static int FromName(string name)
    {
        for (var i = 0; i < names.Length; i++)
        {
            if (names[i] == name && name.Length != 0)
                return i;
        }
        return -1;
    }
}

/// <summary>A set of layers as bits: bit n set means layer n is in the set.</summary>
public readonly record struct LayerMask(int Bits)
{
    public static readonly LayerMask Everything = new(-1);
    public static readonly LayerMask Nothing = new(0);

    public static implicit operator int(LayerMask mask) => mask.Bits;
    public static implicit operator LayerMask(int bits) => new(bits);
}
