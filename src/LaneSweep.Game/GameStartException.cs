using LaneSweep.Engine.Hosting;

namespace LaneSweep.Game;

/// <summary>A start-up problem the player can fix (a faulty level file, a bad option value).</summary>
public sealed class GameStartException(string message, int exitCode) : Exception(message)
{
    /// <summary>2 for a bad option value, 1 for anything else.</summary>
    public int ExitCode { get; } = exitCode;
}
