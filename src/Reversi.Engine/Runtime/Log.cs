using System.Globalization;

namespace Reversi.Engine;

public enum LogLevel
{
    /// <summary>Detail below information: the search's lines of every decision. Kept by the log; a file takes it only when asked.</summary>
    Debug = -1,
    Info = 0,
    Warning = 1,
    Error = 2,
}

public interface ILogSink
{
    void Write(LogLevel level, string message);

    /// <summary>The lowest level this sink takes; lines below it are not handed to it.</summary>
    LogLevel MinimumLevel => LogLevel.Debug;
}

/// <summary>The engine log: levels and any number of sinks.</summary>
public sealed class Log
{
    private readonly List<ILogSink> sinks = new();

    public void AddSink(ILogSink sink) => sinks.Add(sink);
    public void RemoveSink(ILogSink sink) => sinks.Remove(sink);
    public IReadOnlyList<ILogSink> Sinks => sinks;

    /// <summary>False when nobody listens: callers may then skip building a message.</summary>
    public bool HasSinks => sinks.Count > 0;

    /// <summary>Whether any sink takes lines of this level (so a caller may skip building one nobody reads).</summary>
    public bool Wants(LogLevel level)
    {
        for (int i = 0; i < sinks.Count; i++)
            if (level >= sinks[i].MinimumLevel) return true;
        return false;
    }

    public void Debug(string message) => Write(LogLevel.Debug, message);
    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        for (int i = 0; i < sinks.Count; i++)
            if (level >= sinks[i].MinimumLevel) sinks[i].Write(level, message);
    }
}

public sealed class ConsoleLogSink : ILogSink
{
    public LogLevel MinimumLevel { get; init; } = LogLevel.Info;

    /// <summary>Lines at the level that still stay off the console (the log file keeps them).</summary>
    public Func<string, bool>? Leave { get; init; }

    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel || Leave?.Invoke(message) == true) return;
        var w = level <= LogLevel.Info ? Console.Out : Console.Error;
        w.WriteLine($"[{level}] {message}");
    }
}

/// <summary>
/// Appends to a text file, from a level up (information by default). The file is capped: past
/// <see cref="MaxBytes"/> it becomes "name.previous.log" and a new one starts, so a long session
/// never fills the disk. A write that fails (a full disk, a lost folder) is said once on the
/// console and the file is left alone from then on: the log never stops the game.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const long DefaultMaxBytes = 1 << 20;

    private readonly Func<string, Stream> open;
    private readonly Action<string> warn;
    private StreamWriter? writer;
    private long bytes;
    private bool failed;

    /// <param name="open">Opens the file for appending (a test may hand a stream that fails).</param>
    /// <param name="warn">Where the one warning about a failing file goes; the console's error stream by default.</param>
    public FileLogSink(string path, Func<string, Stream>? open = null, Action<string>? warn = null)
    {
        Path = path;
        this.open = open ?? (p => new FileStream(p, FileMode.Append, FileAccess.Write, FileShare.Read));
        this.warn = warn ?? (m => Console.Error.WriteLine(m));
        var dir = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        writer = Open();
        bytes = writer.BaseStream.CanSeek ? writer.BaseStream.Length : 0;
    }

    public string Path { get; }

    public LogLevel MinimumLevel { get; init; } = LogLevel.Info;

    /// <summary>The size at which the file is rotated.</summary>
    public long MaxBytes { get; init; } = DefaultMaxBytes;

    /// <summary>True once a write failed; the file then takes nothing more.</summary>
    public bool Failed => failed;

    /// <summary>
    /// Flush after every line (the default, so a crash keeps the lines that led to it). A host
    /// that flushes once per frame turns this off: warnings and errors are still flushed at once.
    /// </summary>
    public bool FlushEachLine { get; init; } = true;

    private StreamWriter Open() => new(open(Path), new System.Text.UTF8Encoding(false), 1 << 16);

    public void Write(LogLevel level, string message)
    {
        if (failed || level < MinimumLevel || writer is null) return;
        try
        {
            if (bytes + message.Length + 16 > MaxBytes && bytes > 0) Rotate();
            writer.Write(DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture));
            writer.Write(level switch { LogLevel.Warning => " W ", LogLevel.Error => " E ", LogLevel.Debug => " D ", _ => " I " });
            writer.WriteLine(message);
            // Close enough for the cap: UTF-8 of our texts is about one byte a character.
            bytes += message.Length + 16;
            if (FlushEachLine || level > LogLevel.Info) writer.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            Fail(e);
        }
    }

    private void Rotate()
    {
        writer!.Dispose();
        writer = null;
        var previous = System.IO.Path.ChangeExtension(Path, ".previous.log");
        // A folder where the previous log goes cannot be replaced: the file starts over instead.
        if (Directory.Exists(previous)) new FileStream(Path, FileMode.Truncate, FileAccess.Write).Dispose();
        else File.Move(Path, previous, overwrite: true);
        writer = Open();
        bytes = 0;
    }

    private void Fail(Exception e)
    {
        failed = true;
        warn($"reversi: the log file {Path} cannot be written ({e.Message}); the game goes on without it.");
        try
        {
            writer?.Dispose();
        }
        catch (Exception again) when (again is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // The buffered lines cannot reach the disk either; they are given up.
        }
        writer = null;
    }

    /// <summary>
    /// Keeps the previous run's log as "name.previous.log" and starts an empty one. Returns a
    /// warning when that place is taken by a folder: the last run's log then stays where it is
    /// and this run's follows it. Throws when the log itself is no regular file (a pipe would
    /// hold the start until someone reads it).
    /// </summary>
    public static string? RotateAtStart(string path)
    {
        if (!File.Exists(path)) return null;
        if (!DataFiles.IsRegular(path)) throw new IOException($"{path} is not a regular file");
        var previous = System.IO.Path.ChangeExtension(path, ".previous.log");
        if (Directory.Exists(previous))
            return $"{previous} is a folder, so the last run's log is not moved there: it stays in {path}, followed by this run's.";
        File.Move(path, previous, overwrite: true);
        return null;
    }

    public void Flush()
    {
        if (failed || writer is null) return;
        try
        {
            writer.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            Fail(e);
        }
    }

    public void Dispose()
    {
        Flush();
        try
        {
            writer?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            if (!failed) Fail(e);
        }
        writer = null;
    }
}

/// <summary>Keeps every line in memory, for tests.</summary>
public sealed class MemoryLogSink : ILogSink
{
    public List<(LogLevel Level, string Message)> Entries { get; } = new();

    public void Write(LogLevel level, string message) => Entries.Add((level, message));

    public IEnumerable<string> Messages => Entries.Select(e => e.Message);
    public bool Contains(string message) => Entries.Any(e => e.Message == message);
    public int Count(string message) => Entries.Count(e => e.Message == message);
    public void Clear() => Entries.Clear();
}
