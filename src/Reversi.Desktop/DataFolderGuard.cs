using System.Diagnostics;
using System.Globalization;
using Reversi.Engine;

namespace Reversi.Desktop;

/// <summary>
/// What the window does with its data folder before anything else. It takes the folder's lock,
/// an operating-system lock on "reversi.lock" held for the life of the process (so a crash never
/// leaves a stale one), and a second window on the same folder says the game is already open and
/// leaves, exit code 1, instead of overwriting the first one's progress. Under the lock it clears
/// what killed runs left behind: temporary files of interrupted writes in the data folder and the
/// scratch folders of matches in the temporary folder. The match, engine and bench commands do
/// not write the data folder and take no lock.
/// </summary>
public sealed class DataFolderGuard : IDisposable
{
    public const string LockFileName = "reversi.lock";
    public const int AlreadyOpen = 1;

    /// <summary>
    /// The files the game writes whole in its data folder: their interrupted writes are ours to
    /// clear. Only these, since a data folder given on the command line may hold the player's own files.
    /// </summary>
    public static readonly string[] DataFileNames =
        ["save_data.txt", ServiceSettings.FileName, Reversi.Chessboard.CurrentGameFileName, Reversi.PlayerPreferences.FileName, WindowPlacement.FileName];

    private const string MatchFolderPrefix = "reversi-match-";

    private readonly FileStream? lockFile;

    private DataFolderGuard(string folder, FileStream? lockFile, string? problem = null)
    {
        Folder = folder;
        this.lockFile = lockFile;
        LockProblem = problem;
    }

    public string Folder { get; }

    /// <summary>False when the folder cannot be written (no lock file can be made, and nothing can be overwritten either).</summary>
    public bool Locked => lockFile is not null;

    /// <summary>
    /// Why the lock cannot be taken in a folder that can be written (a folder, a pipe or a link to
    /// nowhere in its place, a lock file this user may not open): a second window could then
    /// overwrite the first one's progress, so none opens. Null when the lock is held or not needed.
    /// </summary>
    public string? LockProblem { get; }

    /// <summary>Runs the window under the lock of its data folder, or says that the game is already open.</summary>
    public static int Run(HostOptions options, Func<HostOptions, int> window)
    {
        string folder;
        string? scratch = null;
        if (options.DataDir is { } dir) folder = Path.GetFullPath(dir);
        else
        {
            var (found, problem) = Platform.FindDefaultDataPath("reversi");
            if (problem is not null) Console.Error.WriteLine($"reversi: {problem}.");
            if (found is null)
            {
                // Nowhere to keep progress: play in a folder of this run only, and say so.
                scratch = Path.Combine(Path.GetTempPath(), FormattableString.Invariant($"reversi-without-home-{Environment.ProcessId}"));
                Console.Error.WriteLine($"reversi: there is no usable home folder (HOME is '{Environment.GetEnvironmentVariable("HOME")}'), so progress is not saved this time; give --data-dir DIR to keep it.");
                found = scratch;
            }
            folder = found;
        }
        options.DataDir = folder;
        try
        {
            using var guard = TryAcquire(folder);
            if (guard is null)
            {
                Console.Error.WriteLine($"reversi: the game is already open on the data folder {folder}; close that window first, or give this one another --data-dir.");
                return AlreadyOpen;
            }
            if (guard.LockProblem is { } why)
            {
                Console.Error.WriteLine($"reversi: cannot take the lock {Path.Combine(folder, LockFileName)} ({why}), so another window may be using the data folder {folder}; remove it, or give this window another --data-dir.");
                return AlreadyOpen;
            }
            if (guard.Locked)
            {
                guard.ClearInterruptedWrites();
                ClearStaleMatchFolders(Path.GetTempPath());
            }
            return window(options);
        }
        finally
        {
            if (scratch is not null) TryRun(() => Directory.Delete(scratch, recursive: true));
        }
    }

    /// <summary>Takes the folder's lock; null when another process holds it.</summary>
    public static DataFolderGuard? TryAcquire(string folder)
    {
        var path = Path.Combine(folder, LockFileName);
        try
        {
            Directory.CreateDirectory(folder);
            // Never through a link to nowhere (that would make a file outside the data folder),
            // and never an open of a pipe, which waits for a writer.
            if (DataFiles.LeadsNowhere(path)) return Refused(folder, $"it is a link to {new FileInfo(path).LinkTarget}, which does not exist");
            if (Directory.Exists(path)) return Refused(folder, "it is a folder");
            if (File.Exists(path) && !DataFiles.IsRegular(path)) return Refused(folder, "it is not a regular file");
            // FileShare.None takes an exclusive flock on Unix and a sharing lock on Windows; both end with the process.
            return new DataFolderGuard(folder, new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (IsHeldByAnother(e))
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Refused(folder, e.Message);
        }
    }

    /// <summary>
    /// A lock that cannot be taken: a folder we cannot write needs none (two windows on it cannot
    /// overwrite each other; the game says what it cannot save); any other folder opens no window.
    /// </summary>
    private static DataFolderGuard Refused(string folder, string why) =>
        new(folder, null, TakesFiles(folder) ? why : null);

    /// <summary>Whether a new file can be made in the folder (root can write where the mode bits say no, so try).</summary>
    private static bool TakesFiles(string folder)
    {
        var probe = Path.Combine(folder, FormattableString.Invariant($".reversi-write-check-{Environment.ProcessId}-{Guid.NewGuid():N}"));
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static bool IsHeldByAnother(IOException e)
    {
        // The lock's own refusal: EWOULDBLOCK from flock (11 on Linux, 35 on the BSDs), a sharing or lock violation on Windows.
        if (OperatingSystem.IsWindows()) return (e.HResult & 0xFFFF) is 32 or 33;
        return e.HResult == (OperatingSystem.IsLinux() ? 11 : 35);
    }

    /// <summary>
    /// Removes the "name.tmp" files that a write killed half way left next to our data files.
    /// The lock keeps any other writer out, so every one found is stale.
    /// </summary>
    public int ClearInterruptedWrites()
    {
        int removed = 0;
        foreach (var name in DataFileNames)
        {
            var tmp = Path.Combine(Folder, name + DataFiles.TemporarySuffix);
            if (File.Exists(tmp) && new FileInfo(tmp).LinkTarget is null && DataFiles.IsRegular(tmp) && TryRun(() => File.Delete(tmp))) removed++;
        }
        return removed;
    }

    /// <summary>
    /// Removes the scratch folders "reversi-match-PID-SEED" of matches whose process is gone (or
    /// that were left a day ago or more); a folder of a running match is kept.
    /// </summary>
    public static int ClearStaleMatchFolders(string tempFolder, DateTime? now = null)
    {
        int removed = 0;
        var cutoff = (now ?? DateTime.UtcNow) - TimeSpan.FromDays(1);
        foreach (var dir in SafeList(() => Directory.EnumerateDirectories(tempFolder, MatchFolderPrefix + "*")))
        {
            var rest = Path.GetFileName(dir)[MatchFolderPrefix.Length..].Split('-');
            if (rest.Length != 2 || !int.TryParse(rest[0], NumberStyles.None, CultureInfo.InvariantCulture, out var pid)
                || !int.TryParse(rest[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _)) continue;
            if (new FileInfo(dir).LinkTarget is not null) continue;
            bool stale = !IsRunning(pid) || Directory.GetLastWriteTimeUtc(dir) < cutoff;
            if (stale && TryRun(() => Directory.Delete(dir, recursive: true))) removed++;
        }
        return removed;
    }

    private static bool IsRunning(int pid)
    {
        if (pid == Environment.ProcessId) return true;
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    private static List<string> SafeList(Func<IEnumerable<string>> list)
    {
        try
        {
            return list().ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    private static bool TryRun(Action action)
    {
        try
        {
            action();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public void Dispose() => lockFile?.Dispose();
}
