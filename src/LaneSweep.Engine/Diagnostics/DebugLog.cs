namespace LaneSweep.Engine.Diagnostics;

/// <summary>
/// The debug log. Game lines go through <see cref="Log"/> and are dropped while the log is
/// switched off; engine faults go through <see cref="Error"/> and are always kept, because a
/// fault the game cannot see must still reach whoever runs it.
/// </summary>
public sealed class DebugLog
{
    private const int MaxLines = 10_000;
    // Full size from the start: a log that fills during play must not grow its queue then.
    private readonly Queue<string> lines = new(MaxLines);

    /// <summary>The on/off switch for game lines.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Also write every kept line to standard error.</summary>
    public bool EchoToStandardError { get; set; }

    /// <summary>Where echoed lines go; standard error unless a test swaps it.</summary>
    public TextWriter ErrorWriter { get; set; } = Console.Error;

    /// <summary>The kept lines, oldest first (the last 10,000).</summary>
    public IReadOnlyCollection<string> Lines => lines;

    /// <summary>Errors written so far.</summary>
    public int ErrorCount { get; private set; }

    public void Log(string message)
    {
        if (Enabled)
            Keep(message);
    }

    public void Error(string message)
    {
        ErrorCount++;
        Keep("error: " + message);
    }

    public bool Contains(string fragment)
    {
        foreach (var l in lines)
        {
            if (l.Contains(fragment, StringComparison.Ordinal))
                return true;
        }
        return false;
    }

    public void Clear() => lines.Clear();

    private void Keep(string message)
    {
        if (lines.Count == MaxLines)
            lines.Dequeue();
        lines.Enqueue(message);
        if (EchoToStandardError)
            ErrorWriter.WriteLine(message);
    }
}
