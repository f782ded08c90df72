/*
 * Picks the outline a UiImage is drawn with; hit-testing ignores it and uses the full rectangle.
 */
namespace LaneSweep.Engine.UI;

public enum ImageShape { Rectangle, RoundedRectangle, Circle }
