namespace LaneSweep.Engine.Settings;

/// <summary>
/// The few file operations the settings store makes. The store goes through this so that a test
/// can make one of them fail, or "crash" between writing the temporary file and renaming it.
/// </summary>
public interface ISettingsFiles
{
    /// <summary>The file's length in bytes, or null when there is no file (a folder there counts as none).</summary>
    long? Length(string path);

    byte[] ReadAll(string path);

    /// <summary>Creates a new file for writing; fails if anything (a file, a link) is already at that name.</summary>
    Stream CreateNew(string path);

    /// <summary>Puts <paramref name="source"/> in place of <paramref name="destination"/> in one step.</summary>
    void Replace(string source, string destination);

    /// <summary>Renames <paramref name="source"/>; fails if <paramref name="destination"/> exists.</summary>
    void MoveAside(string source, string destination);

    void Delete(string path);

    /// <summary>Files in <paramref name="folder"/> whose names start with <paramref name="prefix"/>.</summary>
    IEnumerable<string> Find(string folder, string prefix);

    void CreateFolder(string path);
}

/// <summary>The real file system.</summary>
public sealed class SettingsFiles : ISettingsFiles
{
    public static readonly SettingsFiles Instance = new();

    public long? Length(string path) => File.Exists(path) ? new FileInfo(path).Length : null;

    public byte[] ReadAll(string path) => File.ReadAllBytes(path);

    // CreateNew is an exclusive create: a link placed at the name makes it fail instead of being followed.
    public Stream CreateNew(string path) => new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);

    public void Replace(string source, string destination) => File.Move(source, destination, overwrite: true);

    public void MoveAside(string source, string destination) => File.Move(source, destination, overwrite: false);

    public void Delete(string path) => File.Delete(path);

    public IEnumerable<string> Find(string folder, string prefix)
        => Directory.Exists(folder) ? Directory.EnumerateFiles(folder, prefix + "*") : [];

    public void CreateFolder(string path) => Directory.CreateDirectory(path);
}
