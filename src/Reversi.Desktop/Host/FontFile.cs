using System.Buffers.Binary;

namespace Reversi.Desktop;

/// <summary>
/// A first look at a TrueType or OpenType file before the rasteriser reads it: the rasteriser
/// trusts the file's table directory, so an empty, truncated or foreign file is refused here.
/// </summary>
internal static class FontFile
{
    private static readonly string[] Required = ["cmap", "head", "hhea", "hmtx", "maxp"];

    /// <summary>Null when the file looks like a font whose tables are all inside it, else what is wrong.</summary>
    public static string? Problem(ReadOnlySpan<byte> data)
    {
        if (data.Length == 0) return "the file is empty";
        if (data.Length < 12) return "the file is too short for a font";
        int start = 0;
        if (Tag(data, 0) == "ttcf")
        {
            if (data.Length < 16) return "the font collection is cut short";
            uint first = BinaryPrimitives.ReadUInt32BigEndian(data[12..]);
            if (first > (uint)data.Length - 12) return "the font collection points outside the file";
            start = (int)first;
        }
        uint version = BinaryPrimitives.ReadUInt32BigEndian(data[start..]);
        if (version != 0x00010000 && Tag(data, start) is not ("OTTO" or "true" or "typ1")) return "it is not a TrueType or OpenType font";
        int count = BinaryPrimitives.ReadUInt16BigEndian(data[(start + 4)..]);
        long directoryEnd = start + 12L + 16L * count;
        if (count == 0 || directoryEnd > data.Length) return "its table directory is cut short";
        var tags = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            int at = start + 12 + 16 * i;
            uint offset = BinaryPrimitives.ReadUInt32BigEndian(data[(at + 8)..]);
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data[(at + 12)..]);
            var tag = Tag(data, at);
            if ((ulong)offset + length > (ulong)data.Length) return $"its table '{tag}' lies outside the file (the file is cut short)";
            tags.Add(tag);
        }
        if (Array.Find(Required, t => !tags.Contains(t)) is { } lacking) return $"it has no '{lacking}' table";
        if (!(tags.Contains("glyf") && tags.Contains("loca")) && !tags.Contains("CFF ") && !tags.Contains("CFF2")) return "it has no glyph outlines";
        return null;
    }

    private static string Tag(ReadOnlySpan<byte> data, int at) =>
        string.Create(4, data.Slice(at, 4).ToArray(), (span, b) =>
        {
            for (int i = 0; i < 4; i++) span[i] = b[i] is >= 32 and < 127 ? (char)b[i] : '?';
        });
}
