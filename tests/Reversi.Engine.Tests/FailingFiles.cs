using System.Runtime.InteropServices;
using Reversi.Engine;

namespace Reversi.Tests;

/// <summary>
/// The data files of a machine that refuses: reads that throw (tests run as root, where a mode of
/// 0000 does not stop a read, so an unreadable file is simulated here), and writes that fail as on
/// a full disk, after the file is opened, so that even closing the stream throws.
/// </summary>
public sealed class FailingFiles : DataFiles
{
    public bool ReadsFail { get; set; }
    public bool WritesFail { get; set; }
    public bool AppendsFail { get; set; }

    /// <summary>The file opens, reads, seeks and cuts as usual, but nothing more can be written to it (a disk that just filled up).</summary>
    public bool AppendedWritesFail { get; set; }

    protected override Stream OpenRead(string path) =>
        ReadsFail ? throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.") : base.OpenRead(path);

    protected override Stream CreateTemporary(string path, UnixFileMode? mode) =>
        WritesFail ? new FullDiskStream() : base.CreateTemporary(path, mode);

    public override Stream OpenAppend(string path) =>
        AppendsFail ? new FullDiskStream() : AppendedWritesFail ? new WritesRefused(base.OpenAppend(path)) : base.OpenAppend(path);
}

/// <summary>A real file whose every write throws; what is read, sought and cut reaches the file.</summary>
public sealed class WritesRefused(Stream inner) : Stream
{
    public override bool CanRead => inner.CanRead;
    public override bool CanSeek => inner.CanSeek;
    public override bool CanWrite => true;
    public override long Length => inner.Length;
    public override long Position { get => inner.Position; set => inner.Position = value; }
    public override void Flush() => inner.Flush();
    public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);
    public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);
    public override void SetLength(long value) => inner.SetLength(value);
    public override void Write(byte[] buffer, int offset, int count) => throw new IOException("No space left on device");
    public override void WriteByte(byte value) => throw new IOException("No space left on device");

    protected override void Dispose(bool disposing)
    {
        if (disposing) inner.Dispose();
        base.Dispose(disposing);
    }
}

/// <summary>A stream on a full disk: every write and flush throws.</summary>
public sealed class FullDiskStream : Stream
{
    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => 0;
    public override long Position { get => 0; set { } }
    public override void Flush() => throw Full();
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw Full();
    private static IOException Full() => new("No space left on device");
}

public static class SpecialFiles
{
    /// <summary>Makes a named pipe; opening it plainly for reading waits for a writer.</summary>
    public static void MakeFifo(string path)
    {
        if (mkfifo(path, Convert.ToUInt32("644", 8)) != 0) throw new IOException($"mkfifo {path} failed: {Marshal.GetLastPInvokeError().ToString(System.Globalization.CultureInfo.InvariantCulture)}");
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
}
