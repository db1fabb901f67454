using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Reversi.Engine;

/// <summary>What a whole-file read found.</summary>
public enum DataFileStatus
{
    /// <summary>The file was read; its text is in <see cref="DataFileContent.Text"/>.</summary>
    Read,

    /// <summary>Nothing is there.</summary>
    Missing,

    /// <summary>A folder, a pipe or a device is there: it is not ours to read, move or replace.</summary>
    NotAFile,

    /// <summary>A regular file larger than the cap; not read.</summary>
    TooLarge,

    /// <summary>A regular file that could not be read (permissions, an I/O error).</summary>
    Unreadable,
}

/// <summary>The outcome of <see cref="DataFiles.Read"/>: a status, the text when read, and why not otherwise.</summary>
public readonly record struct DataFileContent(DataFileStatus Status, string Text, string Problem)
{
    public bool IsRead => Status == DataFileStatus.Read;
}

/// <summary>A write refused because the player made the file read-only.</summary>
public sealed class ReadOnlyDataFileException(string path)
    : IOException($"{path} is read-only")
{
    public string FilePath { get; } = path;
}

/// <summary>
/// Whole-file reading and writing of the game's small data files, safe against what a player's
/// machine may hold in their place.
/// <list type="bullet">
/// <item>Reads only regular files, up to a size cap, and never blocks on a pipe.</item>
/// <item>Writes through a temporary file and a rename, so a kill never leaves a file half written;
/// keeps the file's permissions; follows a symbolic link and replaces its target, in the target's
/// folder; refuses a file the player made read-only, and anything that is not a regular file.</item>
/// <item>Moves a file that could not be used aside under a dated name, so it is never lost.</item>
/// </list>
/// A test replaces it (<see cref="Platform.Files"/>) with one whose operations fail.
/// </summary>
public class DataFiles
{
    /// <summary>The cap for a one-line file such as the progress line.</summary>
    public const long LineFileLimit = 64 * 1024;

    /// <summary>The cap for a settings or record document.</summary>
    public const long DocumentLimit = 1024 * 1024;

    /// <summary>The suffix of the temporary file a write goes through, next to its target.</summary>
    public const string TemporarySuffix = ".tmp";

    public static DataFiles System { get; } = new();

    /// <summary>Reads a whole UTF-8 text file (a byte-order mark is dropped) of at most <paramref name="maxBytes"/>.</summary>
    public virtual DataFileContent Read(string path, long maxBytes = LineFileLimit)
    {
        if (Directory.Exists(path)) return new(DataFileStatus.NotAFile, "", "it is a folder");
        if (!File.Exists(path)) return new(DataFileStatus.Missing, "", "");
        try
        {
            using var fs = OpenRead(path);
            if (!fs.CanSeek) return new(DataFileStatus.NotAFile, "", "it is not a regular file");
            long length = fs.Length;
            if (length > maxBytes) return new(DataFileStatus.TooLarge, "", TooLargeText(length, maxBytes));
            // The length was checked, but a file can grow while it is read: never take more than the cap.
            var buffer = new byte[(int)Math.Min(length, maxBytes) + 1];
            int total = 0, n;
            while (total < buffer.Length && (n = fs.Read(buffer, total, buffer.Length - total)) > 0) total += n;
            if (total > maxBytes) return new(DataFileStatus.TooLarge, "", TooLargeText(total, maxBytes));
            var bytes = buffer.AsSpan(0, total);
            if (bytes.StartsWith(Encoding.UTF8.Preamble)) bytes = bytes[Encoding.UTF8.Preamble.Length..];
            return new(DataFileStatus.Read, Encoding.UTF8.GetString(bytes), "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new(DataFileStatus.Unreadable, "", e.Message);
        }
    }

    private static string TooLargeText(long length, long maxBytes) =>
        string.Create(CultureInfo.InvariantCulture, $"it holds {length} bytes, more than the {maxBytes} a data file may hold");

    /// <summary>
    /// Replaces the whole file with <paramref name="content"/> (UTF-8, no byte-order mark). Throws
    /// <see cref="IOException"/> (<see cref="ReadOnlyDataFileException"/> for a read-only file) or
    /// <see cref="UnauthorizedAccessException"/>; a failed write leaves the old file as it was.
    /// </summary>
    public virtual void Write(string path, string content) => Write(path, new UTF8Encoding(false).GetBytes(content));

    /// <summary>Replaces the whole file with these bytes; see <see cref="Write(string, string)"/>.</summary>
    public virtual void Write(string path, byte[] content)
    {
        var target = FinalTarget(path);
        bool linked = target != Path.GetFullPath(path);
        if (Directory.Exists(target)) throw new IOException($"{target} is a folder, not a file");
        // A link is followed to a file that is there; one that leads nowhere makes nothing outside the data folder.
        if (linked && !File.Exists(target)) throw new IOException($"{path} is a link to {target}, which does not exist");
        UnixFileMode? mode = null;
        if (File.Exists(target))
        {
            if (!IsRegular(target)) throw new IOException($"{target} is not a regular file");
            if (IsReadOnly(target)) throw new ReadOnlyDataFileException(target);
            if (!OperatingSystem.IsWindows()) mode = File.GetUnixFileMode(target);
        }
        var dir = Path.GetDirectoryName(target);
        // A link's target folder is the player's; only our own data folder is created.
        if (!linked && !string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = target + TemporarySuffix;
        ClearTemporary(tmp);
        try
        {
            using (var fs = CreateTemporary(tmp, mode))
            {
                fs.Write(content);
                if (fs is FileStream file) file.Flush(flushToDisk: true);
                else fs.Flush();
            }
            File.Move(tmp, target, overwrite: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    /// <summary>
    /// Makes way for a write's temporary file: a plain file left by a killed write is removed;
    /// anything else there (a pipe, a folder, a link) is not ours to remove, and refuses the write.
    /// </summary>
    private static void ClearTemporary(string tmp)
    {
        var info = new FileInfo(tmp);
        if (info.LinkTarget is not null || Directory.Exists(tmp)) throw new IOException($"{tmp} is in the way of the write (a folder or a link)");
        if (!info.Exists) return;
        if (!IsRegular(tmp)) throw new IOException($"{tmp} is in the way of the write (not a regular file)");
        File.Delete(tmp);
    }

    /// <summary>Opens a file to read; never blocks on a pipe. Tests put in one that throws.</summary>
    protected virtual Stream OpenRead(string path) => OpenForReading(path);

    /// <summary>Creates the temporary file a write goes through, with the mode of the file it replaces.</summary>
    protected virtual Stream CreateTemporary(string path, UnixFileMode? mode)
    {
        // A new file only: never a pipe (whose open waits for a reader) or a link's target put in its place.
        var fs = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        try
        {
            if (mode is { } m && !OperatingSystem.IsWindows()) File.SetUnixFileMode(fs.SafeFileHandle, m);
            return fs;
        }
        catch
        {
            fs.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Opens a file to append to, creating it in its folder; never blocks on a pipe. Refuses a file
    /// the player made read-only (<see cref="ReadOnlyDataFileException"/>), and a link that leads
    /// to no file, which would create one outside the data folder.
    /// </summary>
    public virtual Stream OpenAppend(string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        if (Directory.Exists(path)) throw new IOException($"{path} is a folder, not a file");
        if (LeadsNowhere(path)) throw new IOException($"{path} is a link to {new FileInfo(path).LinkTarget}, which does not exist");
        if (File.Exists(path))
        {
            if (!IsRegular(path)) throw new IOException($"{path} is not a regular file");
            if (IsReadOnly(path)) throw new ReadOnlyDataFileException(path);
        }
        return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite);
    }

    /// <summary>
    /// Moves a file that could not be used aside, next to it, as "name.bad-yyyyMMdd-HHmmss"; a
    /// link is moved itself, so nothing outside the data folder is ever renamed. Returns the new
    /// path. Throws when it cannot.
    /// </summary>
    public virtual string MoveAside(string path, DateTime now)
    {
        var target = Path.GetFullPath(path);
        var stem = target + ".bad-" + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var backup = stem;
        for (int i = 2; File.Exists(backup) || Directory.Exists(backup); i++) backup = stem + "-" + i.ToString(CultureInfo.InvariantCulture);
        File.Move(target, backup, overwrite: false);
        return backup;
    }

    /// <summary>True for a symbolic link whose final target is not there (which <see cref="File.Exists"/> counts as a file).</summary>
    public static bool LeadsNowhere(string path)
    {
        if (new FileInfo(path).LinkTarget is null) return false;
        try
        {
            return File.ResolveLinkTarget(path, returnFinalTarget: true) is not { Exists: true };
        }
        catch (IOException)
        {
            // A loop of links leads nowhere either.
            return true;
        }
    }

    /// <summary>The full path a link finally points at, or the path itself when it is no link.</summary>
    public static string FinalTarget(string path)
    {
        var full = Path.GetFullPath(path);
        var info = new FileInfo(full);
        if (info.LinkTarget is null) return full;
        return File.ResolveLinkTarget(full, returnFinalTarget: true)?.FullName ?? full;
    }

    /// <summary>
    /// True when no one may write the file (Unix), or it carries the read-only attribute (Windows).
    /// The mode bits decide, not whether this process could write: root can write a file of mode 444.
    /// </summary>
    public static bool IsReadOnly(string path)
    {
        if (OperatingSystem.IsWindows()) return File.GetAttributes(path).HasFlag(FileAttributes.ReadOnly);
        const UnixFileMode anyWrite = UnixFileMode.UserWrite | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite;
        return (File.GetUnixFileMode(path) & anyWrite) == 0;
    }

    /// <summary>True for a regular file; false for a pipe, a socket or a device, and for a file that cannot be opened to look.</summary>
    public static bool IsRegular(string path)
    {
        if (Directory.Exists(path)) return false;
        try
        {
            using var fs = OpenForReading(path);
            return fs.CanSeek;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable, yet a plain file as far as a rename is concerned.
            return File.Exists(path);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The next start removes a leftover temporary.
        }
    }

    /// <summary>
    /// Opens for reading without waiting: a plain open of a pipe blocks until someone writes to it,
    /// so on Unix the file is opened non-blocking and then handed to a stream.
    /// </summary>
    private static FileStream OpenForReading(string path)
    {
        if (OperatingSystem.IsWindows() || NonBlockingReadFlags() is not { } flags)
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
        int fd = NativeOpen(path, flags);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            const int EACCES = 13, EPERM = 1;
            var message = $"{path}: {Marshal.GetPInvokeErrorMessage(errno)}";
            if (errno is EACCES or EPERM) throw new UnauthorizedAccessException(message);
            throw new IOException(message);
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            return new FileStream(handle, FileAccess.Read, 1);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>O_RDONLY | O_NONBLOCK | O_CLOEXEC for the systems whose values are known.</summary>
    private static int? NonBlockingReadFlags()
    {
        if (OperatingSystem.IsLinux()) return RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64 or Architecture.X86 or Architecture.Arm or Architecture.RiscV64 or Architecture.LoongArch64 ? 0x800 | 0x80000 : null;
        if (OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD()) return OperatingSystem.IsMacOS() ? 0x4 | 0x1000000 : 0x4 | 0x100000;
        return null;
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int NativeOpen([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
}
