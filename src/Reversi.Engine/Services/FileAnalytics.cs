using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Reversi.Engine;

/// <summary>
/// Analytics that stay on the machine: every event is appended as one JSON line
/// {"time": ISO-8601 UTC, "event": text} to a file in the data folder. The file is only ever
/// appended to. When the file cannot be written the client logs one warning and drops the
/// events that follow; the game never notices.
/// </summary>
public sealed class FileAnalytics : IAnalyticsClient, IDisposable
{
    public const string FileName = "analytics.jsonl";

    private readonly Func<DateTimeOffset> now;
    private readonly Log? log;
    private StreamWriter? writer;
    private bool broken;

    public FileAnalytics(string path, Func<DateTimeOffset>? now = null, Log? log = null)
    {
        Path = path;
        this.now = now ?? (() => DateTimeOffset.UtcNow);
        this.log = log;
    }

    /// <summary>The client for a data folder, writing <see cref="FileName"/> there.</summary>
    public static FileAnalytics InFolder(string dataFolder, Log? log = null) => new(System.IO.Path.Combine(dataFolder, FileName), log: log);

    public string Path { get; }

    /// <summary>False drops every event (the analytics setting).</summary>
    public bool Enabled { get; set; } = true;

    public void LogEvent(string name)
    {
        if (!Enabled || broken) return;
        try
        {
            writer ??= Open();
            writer.Write(Line(name, now()));
            writer.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            broken = true;
            log?.Warning($"Analytics file {Path} cannot be written, events are dropped: {e.Message}");
            writer?.Dispose();
            writer = null;
        }
    }

    /// <summary>One line of the file: the timestamp, then the event text, then a newline.</summary>
    public static string Line(string name, DateTimeOffset time)
    {
        var buffer = new MemoryStream();
        // Relaxed escaping keeps the file readable; it is never embedded in a page.
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            json.WriteStartObject();
            json.WriteString("time", time.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture));
            json.WriteString("event", name);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    private StreamWriter Open()
    {
        var dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        return new StreamWriter(stream, new UTF8Encoding(false));
    }

    public void Dispose()
    {
        writer?.Dispose();
        writer = null;
    }
}
