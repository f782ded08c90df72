using System.Reflection;

namespace LaneSweep.Bench;

/// <summary>A named group of figures.</summary>
public interface IBenchGroup
{
    string Name { get; }
    void Run();
}

/// <summary>
/// Prints one JSON object per line for each figure: {"name": ..., "value": ..., "unit": ...}.
/// The first argument, if any, names the group to run; without one every group runs. Every
/// class implementing <see cref="IBenchGroup"/> in this project is a group.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // The groups that need a fresh process start this program again with one of these.
        if (args.Length > 0 && args[0] == MatchBench.ChildCommand)
            return MatchBench.RunAsChild(args);
        if (args.Length > 0 && args[0] == RenderBench.ChildCommand)
            return RenderBench.RunAsChild();
        if (args.Length > 0 && args[0] == FrameHashes.Command)
            return FrameHashes.Run(args);

        var groups = new List<IBenchGroup>();
        foreach (var t in Assembly.GetExecutingAssembly().GetTypes())
        {
            if (typeof(IBenchGroup).IsAssignableFrom(t) && t is { IsClass: true, IsAbstract: false })
                groups.Add((IBenchGroup)Activator.CreateInstance(t)!);
        }
        groups.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));

        var wanted = args.Length > 0 ? args[0] : null;
        var ran = false;
        foreach (var g in groups)
        {
            if (wanted is not null && wanted != g.Name)
                continue;
            g.Run();
            ran = true;
        }
        if (!ran)
        {
            Console.Error.WriteLine($"lanesweep-bench: unknown group '{wanted}'; groups: {string.Join(", ", groups.ConvertAll(g => g.Name))}");
            return 2;
        }
        // A group that could not produce its figures says so and sets the exit code.
        return Environment.ExitCode;
    }
}
