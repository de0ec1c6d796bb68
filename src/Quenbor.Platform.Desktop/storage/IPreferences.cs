namespace Quenbor.Platform.Desktop.Storage;

/// <summary>Persistent key-value preferences of integers and texts.</summary>
/// <remarks>A value set during a frame is on disk by the end of that frame (or at <see cref="Save"/>).</remarks>
public interface IPreferences
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    /// <summary>Sets a text given as UTF-8 bytes (copied), without making a string of it: for large texts saved often.</summary>
    void SetUtf8String(string key, ReadOnlySpan<byte> utf8);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Writes every pending change now.</summary>
    void Save();

    /// <summary>Why changes are not reaching the disk at the moment, in a sentence for the player; null while they are.</summary>
    string? saveProblem { get; }

    /// <summary>Where a damaged store was kept aside when it was opened; null when it was not.</summary>
    string? movedAsidePath { get; }
}
