using LaneSweep.Engine.Hosting;

namespace LaneSweep.Game;

/// <summary>What the program asks of the game at start-up.</summary>
public sealed record GameStartOptions
{
    /// <summary>Start at this level index instead of the stored one.</summary>
    public int? Level { get; init; }

    /// <summary>The autopilot plays the human.</summary>
    public bool Autoplay { get; init; }

    /// <summary>Ask the application to quit after this many finished matches.</summary>
    public int? Matches { get; init; }

    /// <summary>Write a JSON report of every finished match here.</summary>
    public string? ReportPath { get; init; }

    /// <summary>Where stored settings and analytics live.</summary>
    public string? DataDir { get; init; }

    /// <summary>The seed the world's random generator was given (for the report).</summary>
    public int Seed { get; init; } = 1;

    /// <summary>True when there is no window.</summary>
    public bool Headless { get; init; }
}
