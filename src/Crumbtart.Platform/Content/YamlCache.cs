using System.Buffers.Binary;
using System.Text;
using YamlDotNet.Core;
using YamlDotNet.Core.Events;
using YamlDotNet.RepresentationModel;
using TagDirective = YamlDotNet.Core.Tokens.TagDirective;
using Crumbtart.Platform.Services;

namespace Crumbtart.Platform.Content;

/// <summary>
/// Content files already read, kept between runs as the parser's event stream, so a start with unchanged
/// content reads no YAML text: the events are replayed into the same node tree, with the same lines
/// and columns, as parsing the text would give. An entry is keyed by a hash of the file's text (and the
/// format version), so an edited file simply misses. Entry layout (little-endian):
/// <code>
///  0  "CTYE"            magic
///  4  u32 version       (<see cref="FormatVersion"/>)
///  8  i32 payload length
/// 12  u64 checksum of the payload
/// 20  32 bytes key     (repeats the file name's hash)
/// 52  payload          the events (see Encode)
/// </code>
/// A missing, truncated, corrupt or foreign entry is a miss and is written again from the parsed text.
/// I/O failures are swallowed: the cache only ever makes a start faster. The folder is safe to delete
/// and to share between threads and processes (entries are written to a temp file and renamed).
/// </summary>
public sealed class YamlCache
{
    public const uint FormatVersion = 1;
    private const uint Magic = 0x45595443; // "CTYE" read as little-endian u32
    private const int HeaderSize = 52;
    private const string Extension = ".yev";

    public YamlCache(string root) => Root = Path.GetFullPath(root);

    /// <summary>The folder that holds the entries.</summary>
    public string Root { get; }

    /// <summary>Size the folder is trimmed to by <see cref="Trim()"/>.</summary>
    public long MaxBytes { get; init; } = 32L * 1024 * 1024;

    /// <summary>
    /// The key of a file's text (64 hex digits): two 128-bit XxHashes of it (two seeds), which tell texts
    /// apart as well as a cryptographic hash does for a cache (nobody is attacking it) at a fraction of the
    /// cost, and need no crypto library loaded at start.
    /// </summary>
    public static string Key(string text)
    {
        var bytes = Encoding.UTF8.GetBytes($"crumbtart-yaml/{FormatVersion}\n" + text);
        return CacheFiles.HashKey(bytes, ReadOnlySpan<byte>.Empty);
    }

    public string PathFor(string key) => Path.Combine(Root, key + Extension);

    /// <summary>
    /// Loads a YAML text as <see cref="YamlStream.Load(TextReader)"/> does (the same documents, the same
    /// exceptions at the same places), from the events kept for the same text when the cache has them,
    /// keeping them when it did not (a null cache keeps nothing). A text the loader gives up on without
    /// saying where (YamlDotNet throws InvalidOperationException for some unclosed lists) is a
    /// <see cref="YamlException"/> at the last place read, like every other mistake in the text.
    /// </summary>
    public static YamlStream LoadStream(string text, YamlCache? cache)
    {
        var stream = new YamlStream();
        var key = cache == null ? null : Key(text);
        if (key != null && cache!.TryRead(key) is { } events)
        {
            stream.Load(new EventReplay(events));
            return stream;
        }
        var recorder = new EventRecorder(new Parser(new StringReader(text)));
        try
        {
            stream.Load(recorder);
        }
        catch (InvalidOperationException ex)
        {
            var at = recorder.Events.Count > 0 ? recorder.Events[^1] : null;
            throw new YamlException(at?.Start ?? Mark.Empty, at?.End ?? Mark.Empty, $"the YAML could not be read ({ex.Message})");
        }
        if (key != null) cache!.Write(key, recorder.Events);
        return stream;
    }

    /// <summary>The events of the text with this key, or null (a miss) when there is no good entry.</summary>
    public List<ParsingEvent>? TryRead(string key)
    {
        var path = PathFor(key);
        if (CacheFiles.TryReadAll(path) is not { Length: >= HeaderSize } data) return null;
        var span = data.AsSpan();
        if (BinaryPrimitives.ReadUInt32LittleEndian(span) != Magic) return null;
        if (BinaryPrimitives.ReadUInt32LittleEndian(span[4..]) != FormatVersion) return null;
        var length = BinaryPrimitives.ReadInt32LittleEndian(span[8..]);
        if (length < 0 || length != data.Length - HeaderSize) return null;
        if (CacheFiles.Checksum(span[HeaderSize..]) != BinaryPrimitives.ReadUInt64LittleEndian(span[12..])) return null;
        if (!span.Slice(20, 32).SequenceEqual(Convert.FromHexString(key))) return null;
        List<ParsingEvent>? events;
        try
        {
            events = Decode(data, HeaderSize, length);
        }
        catch (Exception ex) when (ex is EndOfStreamException or IOException or ArgumentException or InvalidDataException or DecoderFallbackException)
        {
            return null;
        }
        CacheFiles.Touch(path);
        return events;
    }

    /// <summary>Keeps the events of the text with this key; false when they can't be kept (the disk refused, or a form the cache does not hold).</summary>
    public bool Write(string key, IReadOnlyList<ParsingEvent> events)
    {
        var payload = Encode(events);
        if (payload == null) return false;
        var header = new byte[HeaderSize];
        var h = header.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(h, Magic);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], FormatVersion);
        BinaryPrimitives.WriteInt32LittleEndian(h[8..], payload.Length);
        BinaryPrimitives.WriteUInt64LittleEndian(h[12..], CacheFiles.Checksum(payload));
        Convert.FromHexString(key).CopyTo(h[20..]);
        return CacheFiles.WriteAtomically(PathFor(key), header, payload);
    }

    /// <summary>Deletes the least recently used entries until the folder holds at most <see cref="MaxBytes"/>.</summary>
    public int Trim() => CacheFiles.Trim(Root, Extension, MaxBytes);

    // ------------------------------------------------------------------------------------------------ events

    private enum Kind : byte { StreamStart, StreamEnd, DocumentStart, DocumentEnd, MappingStart, MappingEnd, SequenceStart, SequenceEnd, Scalar, Alias }

    /// <summary>The events as bytes; null for a stream with directives (%YAML, %TAG of its own) or comments, which content never needs and the cache does not hold.</summary>
    internal static byte[]? Encode(IReadOnlyList<ParsingEvent> events)
    {
        var buffer = new MemoryStream();
        using var w = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true);
        w.Write7BitEncodedInt(events.Count);
        foreach (var e in events)
        {
            switch (e)
            {
                case StreamStart: w.Write((byte)Kind.StreamStart); break;
                case StreamEnd: w.Write((byte)Kind.StreamEnd); break;
                case DocumentStart d:
                    if (d.Version != null || (d.Tags != null && d.Tags.Any(t => !IsDefaultTag(t)))) return null;
                    w.Write((byte)Kind.DocumentStart);
                    w.Write(d.IsImplicit);
                    break;
                case DocumentEnd d:
                    w.Write((byte)Kind.DocumentEnd);
                    w.Write(d.IsImplicit);
                    break;
                case MappingStart m: WriteCollectionStart(w, Kind.MappingStart, m, m.IsImplicit, (byte)m.Style); break;
                case MappingEnd: w.Write((byte)Kind.MappingEnd); break;
                case SequenceStart s: WriteCollectionStart(w, Kind.SequenceStart, s, s.IsImplicit, (byte)s.Style); break;
                case SequenceEnd: w.Write((byte)Kind.SequenceEnd); break;
                case Scalar s:
                    w.Write((byte)Kind.Scalar);
                    WriteNode(w, s.Anchor, s.Tag);
                    w.Write(s.Value);
                    w.Write((byte)s.Style);
                    w.Write((byte)((s.IsPlainImplicit ? 1 : 0) | (s.IsQuotedImplicit ? 2 : 0) | (s.IsKey ? 4 : 0)));
                    break;
                case AnchorAlias a:
                    w.Write((byte)Kind.Alias);
                    w.Write(a.Value.Value);
                    break;
                default:
                    return null;
            }
            WriteMark(w, e.Start);
            WriteMark(w, e.End);
        }
        w.Flush();
        return buffer.ToArray();
    }

    internal static List<ParsingEvent> Decode(byte[] data, int offset, int length)
    {
        using var r = new BinaryReader(new MemoryStream(data, offset, length, writable: false), new UTF8Encoding(false, true));
        var count = r.Read7BitEncodedInt();
        if (count < 0 || count > length) throw new InvalidDataException("event count out of range");
        var events = new List<ParsingEvent>(count);
        for (var i = 0; i < count; i++)
        {
            var kind = (Kind)r.ReadByte();
            switch (kind)
            {
                case Kind.StreamStart: { var (s, e) = ReadMarks(r); events.Add(new StreamStart(in s, in e)); break; }
                case Kind.StreamEnd: { var (s, e) = ReadMarks(r); events.Add(new StreamEnd(in s, in e)); break; }
                case Kind.DocumentStart:
                {
                    var isImplicit = r.ReadBoolean();
                    var (s, e) = ReadMarks(r);
                    events.Add(new DocumentStart(null, DefaultTags(), isImplicit, s, e));
                    break;
                }
                case Kind.DocumentEnd:
                {
                    var isImplicit = r.ReadBoolean();
                    var (s, e) = ReadMarks(r);
                    events.Add(new DocumentEnd(isImplicit, s, e));
                    break;
                }
                case Kind.MappingStart:
                {
                    var (anchor, tag, isImplicit, style, s, e) = ReadCollectionStart(r);
                    events.Add(new MappingStart(anchor, tag, isImplicit, (MappingStyle)style, s, e));
                    break;
                }
                case Kind.MappingEnd: { var (s, e) = ReadMarks(r); events.Add(new MappingEnd(in s, in e)); break; }
                case Kind.SequenceStart:
                {
                    var (anchor, tag, isImplicit, style, s, e) = ReadCollectionStart(r);
                    events.Add(new SequenceStart(anchor, tag, isImplicit, (SequenceStyle)style, s, e));
                    break;
                }
                case Kind.SequenceEnd: { var (s, e) = ReadMarks(r); events.Add(new SequenceEnd(in s, in e)); break; }
                case Kind.Scalar:
                {
                    var (anchor, tag) = ReadNode(r);
                    var value = r.ReadString();
                    var style = (ScalarStyle)r.ReadByte();
                    var flags = r.ReadByte();
                    var (s, e) = ReadMarks(r);
                    events.Add(new Scalar(anchor, tag, value, style, (flags & 1) != 0, (flags & 2) != 0, s, e, (flags & 4) != 0));
                    break;
                }
                case Kind.Alias:
                {
                    var name = r.ReadString();
                    var (s, e) = ReadMarks(r);
                    events.Add(new AnchorAlias(new AnchorName(name), s, e));
                    break;
                }
                default:
                    throw new InvalidDataException($"unknown event kind {(byte)kind}");
            }
        }
        if (r.BaseStream.Position != r.BaseStream.Length) throw new InvalidDataException("bytes after the last event");
        return events;
    }

    // the parser lists the two standard handles with every document; only other directives make a file uncacheable
    private static bool IsDefaultTag(TagDirective t) =>
        (t.Handle == "!" && t.Prefix == "!") || (t.Handle == "!!" && t.Prefix == "tag:yaml.org,2002:");

    private static TagDirectiveCollection DefaultTags() =>
        new(new[] { new TagDirective("!", "!"), new TagDirective("!!", "tag:yaml.org,2002:") });

    private static void WriteNode(BinaryWriter w, AnchorName anchor, TagName tag)
    {
        w.Write(anchor.IsEmpty ? "" : anchor.Value);
        w.Write(tag.IsEmpty ? "" : tag.Value);
    }

    private static (AnchorName Anchor, TagName Tag) ReadNode(BinaryReader r)
    {
        var anchor = r.ReadString();
        var tag = r.ReadString();
        return (anchor.Length == 0 ? AnchorName.Empty : new AnchorName(anchor), tag.Length == 0 ? TagName.Empty : new TagName(tag));
    }

    private static void WriteCollectionStart(BinaryWriter w, Kind kind, NodeEvent e, bool isImplicit, byte style)
    {
        w.Write((byte)kind);
        WriteNode(w, e.Anchor, e.Tag);
        w.Write(isImplicit);
        w.Write(style);
    }

    private static (AnchorName Anchor, TagName Tag, bool IsImplicit, byte Style, Mark Start, Mark End) ReadCollectionStart(BinaryReader r)
    {
        var (anchor, tag) = ReadNode(r);
        var isImplicit = r.ReadBoolean();
        var style = r.ReadByte();
        var (s, e) = ReadMarks(r);
        return (anchor, tag, isImplicit, style, s, e);
    }

    private static void WriteMark(BinaryWriter w, Mark m)
    {
        w.Write7BitEncodedInt64(m.Index);
        w.Write7BitEncodedInt64(m.Line);
        w.Write7BitEncodedInt64(m.Column);
    }

    private static (Mark Start, Mark End) ReadMarks(BinaryReader r) => (ReadMark(r), ReadMark(r));

    private static Mark ReadMark(BinaryReader r)
    {
        var index = r.Read7BitEncodedInt64();
        var line = r.Read7BitEncodedInt64();
        var column = r.Read7BitEncodedInt64();
        // lines and columns count from 1 (Mark itself refuses anything else)
        return line < 1 || column < 1 ? Mark.Empty : new Mark(index, line, column);
    }
}

/// <summary>Passes a parser's events on to YamlDotNet's loader and keeps them.</summary>
internal sealed class EventRecorder(IParser parser) : IParser
{
    public List<ParsingEvent> Events { get; } = new();

    public ParsingEvent? Current => parser.Current;

    public bool MoveNext()
    {
        if (!parser.MoveNext()) return false;
        Events.Add(parser.Current!);
        return true;
    }
}

/// <summary>Replays events read from a <see cref="YamlCache"/> (or recorded from a parse) to YamlDotNet's loader.</summary>
internal sealed class EventReplay : IParser
{
    private readonly IReadOnlyList<ParsingEvent> _events;
    private int _next;

    public EventReplay(IReadOnlyList<ParsingEvent> events) => _events = events;

    public ParsingEvent? Current { get; private set; }

    public bool MoveNext()
    {
        if (_next >= _events.Count)
        {
            Current = null;
            return false;
        }
        Current = _events[_next++];
        return true;
    }
}
