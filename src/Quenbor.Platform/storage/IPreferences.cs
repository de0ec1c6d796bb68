namespace Quenbor.Platform.Storage;

/// <summary>Persistent key-value preferences of integers and texts.</summary>
/// <remarks>A value set during a frame is on disk by the end of that frame (or at <see cref="Save"/>).</remarks>
public interface IPreferences
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Writes every pending change now.</summary>
    void Save();
}
