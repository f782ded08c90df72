namespace LaneSweep;

/// <summary>Where stored settings and analytics live on this machine, and who may use them.</summary>
public static class DataFolder
{
    public const string LockFileName = "lanesweep.lock";

    public static string Resolve(string? overridePath)
    {
        if (!string.IsNullOrEmpty(overridePath))
            return Path.GetFullPath(overridePath);
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "LaneSweep");
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, "lanesweep");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "lanesweep");
    }

    /// <summary>
    /// Claims <paramref name="folder"/> for this process: an operating-system lock on a lock file,
    /// held open until the returned handle is disposed or the process ends (a killed instance
    /// leaves the file, but not the lock). Two instances on one folder would each overwrite the
    /// other's progress. Returns null when another instance holds it. When the lock file cannot be
    /// made at all (a read-only folder), <paramref name="problem"/> says why and a handle that
    /// holds nothing is returned: the game can still be played, it just cannot save.
    /// </summary>
    public static IDisposable? TryLock(string folder, out string? problem)
    {
        problem = null;
        var path = Path.Combine(folder, LockFileName);
        try
        {
            Directory.CreateDirectory(folder);
            // FileShare.None is an exclusive advisory lock on every platform .NET runs on.
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
        }
        catch (IOException) when (IsHeldByAnother(path))
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot lock the data folder {folder} ({e.Message}); another instance could use it at the same time";
            return new NothingHeld();
        }
    }

    // A lock file that exists and opens for reading without sharing conflicts was not the problem.
    private static bool IsHeldByAnother(string path)
    {
        if (!File.Exists(path))
            return false;
        try
        {
            using var probe = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return false;
        }
        catch (IOException)
        {
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    private sealed class NothingHeld : IDisposable
    {
        public void Dispose()
        {
        }
    }
}
