namespace LaneSweep.Hosting;

/// <summary>A failure of the desktop host the player can act on (no display, no OpenGL, a screenshot that cannot be saved), told in one sentence.</summary>
public sealed class HostError(string sentence) : Exception(sentence);
