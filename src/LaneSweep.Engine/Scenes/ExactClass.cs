namespace LaneSweep.Engine.Scenes;

/// <summary>
/// Whether a component is a T exactly when its class is T: T is a sealed class, so no subclass
/// can be one. Searches then compare classes, which is far cheaper than the general type test
/// that shared generic code makes through the runtime; every other T (a base class, an
/// interface) needs that test.
/// </summary>
internal static class ExactClass<T>
{
    public static readonly bool Only = typeof(T).IsSealed && typeof(T).IsClass;
}
