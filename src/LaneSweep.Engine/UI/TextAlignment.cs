/*
 * Sets where a UiText's letters sit across its rectangle; labels start at Center, not the zero
 * value Left.
 */
namespace LaneSweep.Engine.UI;

public enum TextAlignment { Left, Center, Right }
