using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Reversi.Engine;

/// <summary>
/// Analytics that stay on the machine: every event is appended as one JSON line
/// {"time": ISO-8601 UTC, "event": text} to a file in the data folder. The file is only ever
/// appended to; a last line left without its newline (a kill in the middle of a write) is ended
/// first, so a new record never joins it. When the file cannot be written the client logs one
/// warning and drops the events of the rest of the session; the game never notices.
/// </summary>
public sealed class FileAnalytics : IAnalyticsClient, IDisposable
{
    public const string FileName = "analytics.jsonl";

    private readonly Func<DateTimeOffset> now;
    private readonly Log? log;
    private readonly DataFiles files;
    private StreamWriter? writer;
    private bool broken;

    public FileAnalytics(string path, Func<DateTimeOffset>? now = null, Log? log = null, DataFiles? files = null)
    {
        Path = path;
        this.now = now ?? (() => DateTimeOffset.UtcNow);
        this.log = log;
        this.files = files ?? DataFiles.System;
    }

    /// <summary>The client for a data folder, writing <see cref="FileName"/> there.</summary>
    public static FileAnalytics InFolder(string dataFolder, Log? log = null, DataFiles? files = null) =>
        new(System.IO.Path.Combine(dataFolder, FileName), log: log, files: files);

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
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever went wrong, analytics never stop the caller: the rest of the session goes without.
            broken = true;
            log?.Warning($"Analytics file {Path} cannot be written, so this session's events are dropped: {e.Message}");
            Close();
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
        var stream = files.OpenAppend(Path);
        try
        {
            bool unended = false;
            if (stream.CanSeek && stream.Length > 0)
            {
                if (stream.CanRead)
                {
                    stream.Seek(-1, SeekOrigin.End);
                    unended = stream.ReadByte() != '\n';
                }
                stream.Seek(0, SeekOrigin.End);
            }
            var w = new StreamWriter(stream, new UTF8Encoding(false));
            if (unended) w.Write('\n');
            return w;
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    /// <summary>Closes the file; a close that fails (its last flush on a full disk) is not the game's concern.</summary>
    private void Close()
    {
        var w = writer;
        writer = null;
        try
        {
            w?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // The events in its buffer are lost with the file.
        }
    }

    public void Dispose() => Close();
}
