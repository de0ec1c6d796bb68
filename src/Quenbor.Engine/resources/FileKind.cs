using System.Runtime.InteropServices;

namespace Quenbor.Engine.Resources;

/// <summary>What a path names, following links: nothing, a regular file, a folder, or something else (a device, a
/// pipe, a socket) that the game neither reads as data nor replaces.</summary>
public enum FileKind { Missing, Regular, Folder, Special }

/// <summary>Tells the kind of a path without opening it (opening a pipe would wait for a writer), and writes output files
/// so that only a regular file is ever replaced.</summary>
public static partial class FileKinds
{
    public static FileKind Of(string path)
    {
        if (Directory.Exists(path)) return FileKind.Folder;
        if (!File.Exists(path)) return FileKind.Missing;
        // Devices (character, block), pipes and sockets; any other type bits are taken for a regular file.
        return Mode(path) is { } mode && (mode & 0xF000) is 0x2000 or 0x6000 or 0x1000 or 0xC000 ? FileKind.Special : FileKind.Regular;
    }

    /// <summary>The file type bits of <c>stat</c> (following links); null where they cannot be had.</summary>
    static uint? Mode(string path)
    {
        // Windows has no device nodes or pipes among files; on Intel Macs the plain stat symbol has another layout.
        if (OperatingSystem.IsWindows() || (OperatingSystem.IsMacOS() && RuntimeInformation.ProcessArchitecture != Architecture.Arm64)) return null;
        var buffer = new byte[256];
        try
        {
            int r;
            try { r = Stat(path, buffer); }
            catch (EntryPointNotFoundException) { r = OperatingSystem.IsLinux() ? XStat(1, path, buffer) : -1; }
            if (r != 0) return null;
        }
        catch (DllNotFoundException) { return null; }
        // Where st_mode lies in struct stat.
        int offset = OperatingSystem.IsMacOS() ? 4 : RuntimeInformation.ProcessArchitecture == Architecture.X64 ? 24 : 16;
        return OperatingSystem.IsMacOS() ? BitConverter.ToUInt16(buffer, offset) : BitConverter.ToUInt32(buffer, offset);
    }

    [LibraryImport("libc", EntryPoint = "stat", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Stat(string path, byte[] buffer);

    [LibraryImport("libc", EntryPoint = "__xstat", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XStat(int version, string path, byte[] buffer);

    /// <summary>Writes an output file through a temporary file beside it, then moves that over the target, so a device
    /// or a pipe named as the target is never replaced and a failed write leaves the old file as it was.</summary>
    /// <param name="write">Writes the whole content to the path it is given.</param>
    /// <exception cref="IOException">The target is not a regular file, or the write failed.</exception>
    public static void Replace(string path, Action<string> write)
    {
        var full = Path.GetFullPath(path);
        var kind = Of(full);
        if (kind is FileKind.Folder or FileKind.Special)
            throw new IOException($"{full} is {(kind == FileKind.Folder ? "a folder" : "not a regular file")}, so it is not replaced.");
        // The extension stays last: some writers choose the format by it.
        var temp = Path.Combine(Path.GetDirectoryName(full)!, $".{Path.GetFileNameWithoutExtension(full)}.{Guid.NewGuid():N}{Path.GetExtension(full)}");
        try
        {
            write(temp);
            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
