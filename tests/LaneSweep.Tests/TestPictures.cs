namespace LaneSweep.Tests;

/// <summary>
/// Where the window tests leave the frames they save, to be looked at after a run. Each test run
/// has its own folder, so two runs on one machine (two checkouts, a build server beside a
/// developer) never read each other's pictures or delete them from under each other.
/// </summary>
internal static class TestPictures
{
    public static readonly string Folder =
        Path.Combine(Path.GetTempPath(), "lanesweep-tests", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>The path of <paramref name="name"/> in the folder, which is made if missing.</summary>
    public static string PathOf(string name)
    {
        Directory.CreateDirectory(Folder);
        return Path.Combine(Folder, name);
    }
}
