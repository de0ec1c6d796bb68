namespace Quenbor.Tests.Support;

/// <summary>A small tmpfs of the test's own, to meet real disk faults: a full disk, a read-only file system.</summary>
/// <remarks>Mounting needs root (or the mount capability); tests that need one are skipped elsewhere.</remarks>
public sealed class PrivateMount : IDisposable
{
    static readonly Lazy<string?> WhyUnavailable = new(Probe);

    public PrivateMount(int sizeKb)
    {
        Directory.CreateDirectory(path = Path.Combine(Path.GetTempPath(), "quenbor-mount-" + Guid.NewGuid().ToString("N")));
        Mount("-t", "tmpfs", "-o", $"size={sizeKb}k,mode=0777", "tmpfs", path);
    }

    public string path { get; }

    public string File(string name) => System.IO.Path.Combine(path, name);

    /// <summary>Why no private mount can be made here; null when it can.</summary>
    public static string? unavailableReason => WhyUnavailable.Value;

    /// <summary>Writes a filler file until the file system has no byte left.</summary>
    public void Fill()
    {
        using var filler = new FileStream(File("filler"), FileMode.Create, FileAccess.Write, FileShare.None, 1);
        foreach (int chunk in new[] { 64 * 1024, 4096, 1 })
        {
            var bytes = new byte[chunk];
            try { while (true) { filler.Write(bytes); filler.Flush(); } }
            catch (IOException) { }
        }
    }

    /// <summary>Gives the filler's room back.</summary>
    public void Free() => System.IO.File.Delete(File("filler"));

    public void MakeReadOnly() => Mount("-o", "remount,ro", path);

    public void MakeWritable() => Mount("-o", "remount,rw", path);

    public void Dispose()
    {
        try { ChildProcess.Run("umount", TimeSpan.FromSeconds(10), "-l", path); } catch (Exception) { }
        try { Directory.Delete(path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    static void Mount(params string[] args)
    {
        var (code, _, stderr) = ChildProcess.Run("mount", TimeSpan.FromSeconds(10), args);
        if (code != 0) throw new InvalidOperationException($"mount {string.Join(' ', args)} failed: {stderr.Trim()}");
    }

    static string? Probe()
    {
        try
        {
            using var probe = new PrivateMount(64);
            return null;
        }
        catch (Exception e) { return $"no private mount here ({e.Message})"; }
    }
}

/// <summary>A fact that needs a <see cref="PrivateMount"/>; skipped where mounting is not allowed.</summary>
public sealed class PrivateMountFactAttribute : FactAttribute
{
    public PrivateMountFactAttribute()
    {
        if (PrivateMount.unavailableReason is { } why) Skip = why;
    }
}
