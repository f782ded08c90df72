namespace LaneSweep.Bench;

/// <summary>
/// Prints one JSON object per line for each figure: {"name": ..., "value": ..., "unit": ...}.
/// The first argument, if any, names the group to run; without one every group runs.
/// </summary>
public static class Program
{
    private static readonly (string Name, Action Run)[] Groups =
    {
        ("loop", LoopBench.Run),
    };

    public static int Main(string[] args)
    {
        var wanted = args.Length > 0 ? args[0] : null;
        var ran = false;
        foreach (var (name, run) in Groups)
        {
            if (wanted is not null && wanted != name)
                continue;
            run();
            ran = true;
        }
        if (!ran)
        {
            Console.Error.WriteLine($"lanesweep-bench: unknown group '{wanted}'; groups: {string.Join(", ", Array.ConvertAll(Groups, g => g.Name))}");
            return 2;
        }
        return 0;
    }
}
