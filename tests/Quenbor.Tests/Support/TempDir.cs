/*
 * Names its folder with a new GUID, so tests running side by side never share one; Dispose
 * swallows IO and access errors, so leftovers don't fail a test.
 */
namespace Quenbor.Tests.Support;

/// <summary>A fresh folder for one test, removed afterwards.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir() => Directory.CreateDirectory(path = Path.Combine(Path.GetTempPath(), "quenbor-test-" + Guid.NewGuid().ToString("N")));

    public string path { get; }

    public string File(string name) => System.IO.Path.Combine(path, name);

    public void Dispose()
    {
        try { Directory.Delete(path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
