using System.Runtime.InteropServices;

namespace LaneSweep.Audio;

/// <summary>
/// Sends the process's standard error to nowhere for a moment. Native sound back ends write
/// pages of their own complaints there while they look for a device; the game says in one line
/// what matters instead. Only on Unix-like systems, where those back ends live; elsewhere it does nothing.
/// </summary>
internal sealed partial class QuietStandardError : IDisposable
{
    private const int StandardError = 2;
    private const int WriteOnly = 1;

    private readonly int saved = -1;

    public QuietStandardError()
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()))
            return;
        try
        {
            var nowhere = Open("/dev/null", WriteOnly);
            if (nowhere < 0)
                return;
            saved = Dup(StandardError);
            if (saved >= 0 && Dup2(nowhere, StandardError) < 0)
            {
                Close(saved);
                saved = -1;
            }
            Close(nowhere);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            saved = -1;
        }
    }

    public void Dispose()
    {
        if (saved < 0)
            return;
        Dup2(saved, StandardError);
        Close(saved);
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int from, int to);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
