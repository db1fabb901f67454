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

    protected override Stream OpenRead(string path) =>
        ReadsFail ? throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.") : base.OpenRead(path);

    protected override Stream CreateTemporary(string path, UnixFileMode? mode) =>
        WritesFail ? new FullDiskStream() : base.CreateTemporary(path, mode);

    public override Stream OpenAppend(string path) => AppendsFail ? new FullDiskStream() : base.OpenAppend(path);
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
