namespace Quenbor.GameServices.Storage;

/// <summary>The SQLite file holds password hashes and session digests: it and its journals are for the server's user
/// alone (SQLite gives its journals the database file's permissions).</summary>
static class PrivateFiles
{
    const UnixFileMode Private = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    const UnixFileMode PrivateFolder = Private | UnixFileMode.UserExecute;

    /// <summary>Creates the database file empty and private when missing, and takes other users' access away from an
    /// existing one and its journals.</summary>
    public static void Prepare(string dataSource)
    {
        if (dataSource.Length == 0 || dataSource == ":memory:" || dataSource.StartsWith("file:", StringComparison.OrdinalIgnoreCase)) return;
        var path = Path.GetFullPath(dataSource);
        var folder = Path.GetDirectoryName(path)!;
        if (!Directory.Exists(folder))
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
            else Directory.CreateDirectory(folder, PrivateFolder);
        }
        if (OperatingSystem.IsWindows()) return; // the profile folder is already the user's own
        if (!File.Exists(path))
        {
            try { new FileStream(path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = Private }).Dispose(); }
            catch (IOException) when (File.Exists(path)) { } // another instance made it first
        }
        foreach (var file in new[] { path, path + "-wal", path + "-shm", path + "-journal" })
            if (File.Exists(file) && (File.GetUnixFileMode(file) & ~Private) != 0) File.SetUnixFileMode(file, Private);
    }

    /// <summary>Where the server keeps its database when the settings name none: its own folder among the user's
    /// application data (on Linux $XDG_DATA_HOME, else ~/.local/share).</summary>
    public static string DefaultDatabase() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify),
            "quenbor-services", "quenbor-services.db");
}
