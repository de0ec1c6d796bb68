namespace Quenbor.Platform.Desktop.Storage;

/// <summary>Where the player's files live: <c>$XDG_DATA_HOME/quenbor</c> (or <c>~/.local/share/quenbor</c>) on Linux,
/// <c>%APPDATA%\Quenbor</c> on Windows, <c>~/Library/Application Support/Quenbor</c> on macOS, unless overridden.</summary>
public sealed class DataFolders
{
    /// <exception cref="StorageUnusableException">The folder is a file, or cannot be made.</exception>
    public DataFolders(string? overrideRoot = null)
    {
        root = Path.GetFullPath(overrideRoot ?? PlatformRoot());
        if (System.IO.File.Exists(root))
            throw new StorageUnusableException(root, $"The data folder {root} is a file, not a folder. Move the file away or choose another folder with --data-dir.");
        try { Directory.CreateDirectory(root); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StorageUnusableException(root, $"The data folder {root} cannot be made ({e.Message}). Choose another folder with --data-dir.", e);
        }
    }

    /// <summary>The game's data folder; created when missing.</summary>
    public string root { get; }

    /// <summary>A file directly in the data folder. The name may not climb out of it.</summary>
    public string File(string name)
    {
        var full = Path.GetFullPath(Path.Combine(root, name));
        var inside = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar; // the root folder "/" ends with one
        if (!full.StartsWith(inside, StringComparison.Ordinal) || full.Length == inside.Length)
            throw new ArgumentException($"\"{name}\" is outside the data folder.", nameof(name));
        return full;
    }

    /// <summary>The data folder of this machine's user, where players of its system look for a game's files.</summary>
    public static string PlatformRoot()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows()) return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Quenbor");
        if (OperatingSystem.IsMacOS()) return Path.Combine(home, "Library", "Application Support", "Quenbor");
        return DefaultRoot(Environment.GetEnvironmentVariable("XDG_DATA_HOME"), home);
    }

    /// <summary>The data folder of a Linux user: under <paramref name="xdgDataHome"/> when that is an absolute path (a relative one is
    /// ignored, as the XDG rules say), otherwise under <c>.local/share</c> of the home folder.</summary>
    public static string DefaultRoot(string? xdgDataHome, string home)
    {
        var baseDir = !string.IsNullOrEmpty(xdgDataHome) && Path.IsPathFullyQualified(xdgDataHome) ? xdgDataHome
            : Path.Combine(home, ".local", "share");
        return Path.Combine(baseDir, "quenbor");
    }
}
