namespace LaneSweep.Engine.Scenes;

/// <summary>
/// The 32 object layers. The first few are built in; layers 6 to 31 are the game's, named by its
/// own constants. Ray casts and sphere queries skip <see cref="IgnoreRaycast"/> unless their mask names it. Nothing here changes at run time, so
/// worlds running side by side share it safely.
/// </summary>
public static class Layers
{
    public const int Default = 0;
    public const int TransparentEffects = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;
}

/// <summary>A set of layers as bits: bit n set means layer n is in the set.</summary>
public readonly record struct LayerMask(int Bits)
{
    public static readonly LayerMask Everything = new(-1);
    public static readonly LayerMask Nothing = new(0);

    public static implicit operator int(LayerMask mask) => mask.Bits;
    public static implicit operator LayerMask(int bits) => new(bits);
}
