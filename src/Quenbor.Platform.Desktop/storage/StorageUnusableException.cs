namespace Quenbor.Platform.Desktop.Storage;

/// <summary>The player's files cannot be kept at all where they are asked to be: a data folder that is a file or cannot be made,
/// a store that is a folder. Not a fault of the moment: the player has to move something, so the game does not start.</summary>
public sealed class StorageUnusableException(string path, string message, Exception? inner = null) : IOException(message, inner)
{
    /// <summary>The path at fault.</summary>
    public string path { get; } = path;
}
