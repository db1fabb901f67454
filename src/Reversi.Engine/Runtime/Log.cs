using System.Globalization;

namespace Reversi.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>The engine log: three levels and any number of sinks.</summary>
public sealed class Log
{
    private readonly List<ILogSink> sinks = new();

    public void AddSink(ILogSink sink) => sinks.Add(sink);
    public void RemoveSink(ILogSink sink) => sinks.Remove(sink);
    public IReadOnlyList<ILogSink> Sinks => sinks;

    /// <summary>False when nobody listens: callers may then skip building a message.</summary>
    public bool HasSinks => sinks.Count > 0;

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        for (int i = 0; i < sinks.Count; i++) sinks[i].Write(level, message);
    }
}

public sealed class ConsoleLogSink : ILogSink
{
    public LogLevel MinimumLevel { get; init; } = LogLevel.Info;

    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        var w = level == LogLevel.Info ? Console.Out : Console.Error;
        w.WriteLine($"[{level}] {message}");
    }
}

/// <summary>Appends to a text file; every line is flushed, so a crash keeps the lines that led to it.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter writer;

    public FileLogSink(string path)
    {
        Path = path;
        var dir = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read), new System.Text.UTF8Encoding(false), 1 << 16);
    }

    public string Path { get; }

    /// <summary>
    /// Flush after every line (the default, so a crash keeps the lines that led to it). A host
    /// that flushes once per frame turns this off: warnings and errors are still flushed at once.
    /// </summary>
    public bool FlushEachLine { get; init; } = true;

    public void Write(LogLevel level, string message)
    {
        writer.Write(DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture));
        writer.Write(level switch { LogLevel.Warning => " W ", LogLevel.Error => " E ", _ => " I " });
        writer.WriteLine(message);
        if (FlushEachLine || level != LogLevel.Info) writer.Flush();
    }

    /// <summary>Keeps the previous run's log as "name.previous.log" and starts an empty one, so the log never grows without end.</summary>
    public static void RotateAtStart(string path)
    {
        if (!File.Exists(path)) return;
        var previous = System.IO.Path.ChangeExtension(path, ".previous.log");
        File.Move(path, previous, overwrite: true);
    }

    public void Flush() => writer.Flush();

    public void Dispose() => writer.Dispose();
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
