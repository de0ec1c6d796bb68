namespace Quenbor.Platform.Storage;

/// <summary>Where the player's files live: <c>$XDG_DATA_HOME/quenbor</c> (or <c>~/.local/share/quenbor</c>), unless overridden.</summary>
public sealed class DataFolders
{
    public DataFolders(string? overrideRoot = null)
    {
        root = Path.GetFullPath(overrideRoot ?? DefaultRoot());
        Directory.CreateDirectory(root);
    }

    /// <summary>The game's data folder; created when missing.</summary>
    public string root { get; }

    /// <summary>A file directly in the data folder. The name may not climb out of it.</summary>
    public string File(string name)
    {
        var full = Path.GetFullPath(Path.Combine(root, name));
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ArgumentException($"\"{name}\" is outside the data folder.", nameof(name));
        return full;
    }

    static string DefaultRoot()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrEmpty(xdg) ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "quenbor");
    }
}
