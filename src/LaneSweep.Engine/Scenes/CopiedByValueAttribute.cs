namespace LaneSweep.Engine.Scenes;

/// <summary>
/// Marks a plain data class (a record held in a component's field) that is copied together with
/// its component when a hierarchy is copied, instead of being shared between the copies.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class CopiedByValueAttribute : Attribute
{
}
