using System.Diagnostics;

namespace LaneSweep.Rendering;

/// <summary>Finds a common scalable system font through fontconfig.</summary>
public static class FontFinder
{
    /// <summary>The file of the system's usual sans-serif font, or null when there is no fontconfig or no such font.</summary>
    public static string? FindSansSerif()
    {
        if (OperatingSystem.IsWindows())
        {
            var arial = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Fonts), "arial.ttf");
            return File.Exists(arial) ? arial : null;
        }
        try
        {
            using var p = Process.Start(new ProcessStartInfo("fc-match")
            {
                ArgumentList = { "-f", "%{file}", "sans-serif:style=Bold" },
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            if (p is null)
                return null;
            var output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000) || p.ExitCode != 0)
                return null;
            return IsScalableFont(output) && File.Exists(output) ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null; // no fontconfig here: the built-in font will do
        }
    }

    internal static bool IsScalableFont(string path) =>
        path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);
}
