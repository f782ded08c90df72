namespace LaneSweep.Engine.Scenes;

/// <summary>
/// Marks a field holding an array or list that is only ever replaced whole, never changed in
/// place: a copy of the hierarchy shares it with its original instead of cloning it. Nothing
/// in it is remapped, so it must not hold objects, nodes or components of the hierarchy.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class SharedWhenCopiedAttribute : Attribute
{
}
