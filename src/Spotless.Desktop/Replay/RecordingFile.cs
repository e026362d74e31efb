using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;
using Spotless.Desktop.Hosting;
using Spotless.Engine;

namespace Spotless.Desktop.Replay;

/// <summary>
/// A recording read whole and checked before anything of it is played: its header, and the
/// records of all its frame blocks one after the other. A file that is no recording, or has a
/// wrong sum or a malformed record anywhere, is refused (<see cref="ExitCodes.RecordingDamaged"/>);
/// one from another version too (<see cref="ExitCodes.RecordingOtherVersion"/>). One that stops
/// short of its end block (its run was killed) is kept up to its last whole block.
/// </summary>
internal sealed class RecordingFile
{
    private RecordingFile(RecordingHeader header, byte[] records, int length, long frames, bool complete)
    {
        Header = header;
        Records = records;
        Length = length;
        Frames = frames;
        Complete = complete;
    }

    /// <summary>What the run started from.</summary>
    public RecordingHeader Header { get; }

    /// <summary>The frame blocks' records, in order; the first <see cref="Length"/> bytes count.</summary>
    public byte[] Records { get; }

    /// <summary>Bytes of <see cref="Records"/> in use.</summary>
    public int Length { get; }

    /// <summary>Frames recorded.</summary>
    public long Frames { get; }

    /// <summary>Whether the file has its end block (the recorded run ended as it should).</summary>
    public bool Complete { get; }

    /// <summary>The version the game writes into recordings and expects of one it replays.</summary>
    public static string GameVersion { get; } =
        typeof(RecordingFile).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            is [System.Reflection.AssemblyInformationalVersionAttribute a, ..] ? a.InformationalVersion : "unknown";

    /// <summary>Reads the recording at <paramref name="path"/>; throws a <see cref="StartupFault"/> with its one line when it cannot be replayed.</summary>
    public static RecordingFile Read(string path)
    {
        byte[] bytes;
        try
        {
            bytes = ReplayFiles.ReadAll(path, RecordingFormat.MaxFileSize);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartupFault($"the recording {CommandLine.Printable(path)} cannot be read ({e.Message})", ExitCodes.RecordingDamaged);
        }
        return Parse(bytes, CommandLine.Printable(path));
    }

    /// <summary>The recording in <paramref name="bytes"/> (<paramref name="name"/> names it in fault lines).</summary>
    public static RecordingFile Parse(ReadOnlySpan<byte> bytes, string name)
    {
        StartupFault Damaged(string why) => new($"the recording {name} is damaged: {why}", ExitCodes.RecordingDamaged);
        if (bytes.Length < RecordingFormat.PreambleSize || !bytes[..8].SequenceEqual(RecordingFormat.Magic))
            throw Damaged("it is not a recording of this game");
        var format = BinaryPrimitives.ReadUInt16LittleEndian(bytes[8..]);
        if (format != RecordingFormat.Version)
            throw new StartupFault($"the recording {name} was made by another version of the game (format {format}; this one reads {RecordingFormat.Version})", ExitCodes.RecordingOtherVersion);

        var at = RecordingFormat.PreambleSize;
        RecordingHeader? header = null;
        var records = new byte[Math.Max(0, bytes.Length - at)];
        var length = 0;
        var complete = false;
        long frames = 0;
        var seen = Seen.None;
        while (at < bytes.Length)
        {
            if (complete) throw Damaged("there are bytes after its end");
            if (bytes.Length - at < RecordingFormat.BlockHeaderSize) break;
            var kind = bytes[at];
            var size = BinaryPrimitives.ReadInt32LittleEndian(bytes[(at + 1)..]);
            var sum = BinaryPrimitives.ReadUInt32LittleEndian(bytes[(at + 5)..]);
            if (kind is not (RecordingFormat.HeaderBlock or RecordingFormat.FrameBlock or RecordingFormat.EndBlock) || size < 0 || size > RecordingFormat.MaxBlockPayload)
                throw Damaged($"a block at byte {at} is not one");
            if ((kind == RecordingFormat.HeaderBlock) != (header is null))
                throw Damaged(header is null ? "it does not start with its header" : $"a second header at byte {at}");
            if (bytes.Length - at - RecordingFormat.BlockHeaderSize < size) break;
            var payload = bytes.Slice(at + RecordingFormat.BlockHeaderSize, size);
            if (Crc32.HashToUInt32(payload) != sum) throw Damaged($"the block at byte {at} does not match its sum");
            at += RecordingFormat.BlockHeaderSize + size;
            switch (kind)
            {
                case RecordingFormat.HeaderBlock:
                    try
                    {
                        header = RecordingFormat.DecodeHeader(payload);
                    }
                    catch (Exception e) when (e is EndOfStreamException or FormatException or DecoderFallbackException)
                    {
                        throw Damaged($"its header cannot be read ({e.Message})");
                    }
                    if (header.GameVersion != GameVersion)
                        throw new StartupFault($"the recording {name} was made by another version of the game ({CommandLine.Printable(header.GameVersion)}; this is {GameVersion})", ExitCodes.RecordingOtherVersion);
                    break;
                case RecordingFormat.FrameBlock:
                    frames += CountFrames(payload, ref seen, Damaged);
                    payload.CopyTo(records.AsSpan(length));
                    length += size;
                    break;
                default:
                    if (size != 8 || BinaryPrimitives.ReadInt64LittleEndian(payload) != frames)
                        throw Damaged("its end does not match its frames");
                    complete = true;
                    break;
            }
        }
        if (header is null)
            throw new StartupFault($"the recording {name} is cut short before the end of its header: there is nothing to replay", ExitCodes.RecordingTruncated);
        return new RecordingFile(header, records, length, frames, complete);
    }

    [Flags]
    private enum Seen { None = 0, Step = 1, Pointer = 2 }

    // Walks the records of one block, as the replay will, and counts its frames. The first frame
    // must give its step and pointer (later ones give them when they change), and every step
    // and position must be a number a run can have had.
    private static long CountFrames(ReadOnlySpan<byte> block, ref Seen seen, Func<string, StartupFault> damaged)
    {
        long frames = 0;
        var at = 0;
        while (at < block.Length)
        {
            var record = block[at..];
            var size = RecordSize(record);
            if (size <= 0) throw damaged($"a record at byte {at} of a block of frames cannot be read");
            var tag = record[0];
            if (tag < RecordingFormat.SceneLoaded)
            {
                var field = 1;
                if ((tag & RecordingFormat.NewStep) != 0)
                {
                    var step = BinaryPrimitives.ReadSingleLittleEndian(record[field..]);
                    if (!float.IsFinite(step) || step < 0) throw damaged($"a frame's step is {step}");
                    seen |= Seen.Step;
                    field += 4;
                }
                if ((tag & RecordingFormat.NewPointer) != 0)
                {
                    var x = BinaryPrimitives.ReadSingleLittleEndian(record[field..]);
                    var y = BinaryPrimitives.ReadSingleLittleEndian(record[(field + 4)..]);
                    if (!float.IsFinite(x) || !float.IsFinite(y)) throw damaged("a pointer position is not a number");
                    seen |= Seen.Pointer;
                }
                if (seen != (Seen.Step | Seen.Pointer)) throw damaged("its first frame lacks its step or pointer");
                frames++;
            }
            at += size;
        }
        return frames;
    }

    /// <summary>The size of the record at the start of <paramref name="span"/>, or 0 when it is not a whole, well-formed one.</summary>
    public static int RecordSize(ReadOnlySpan<byte> span)
    {
        var tag = span[0];
        switch (tag)
        {
            case RecordingFormat.Foreground or RecordingFormat.Background or RecordingFormat.Quit:
                return 1;
            case RecordingFormat.SceneLoaded:
                if (span.Length < 2 || span.Length < 2 + span[1]) return 0;
                try
                {
                    var name = StrictUtf8.GetString(span.Slice(2, span[1]));
                    return SceneManager.IsPlainName(name) ? 2 + span[1] : 0;
                }
                catch (DecoderFallbackException)
                {
                    return 0;
                }
            case >= RecordingFormat.SceneLoaded:
                return 0;
        }
        var size = 1;
        if ((tag & RecordingFormat.NewStep) != 0) size += 4;
        if ((tag & RecordingFormat.NewPointer) != 0) size += 8;
        if ((tag & RecordingFormat.HasEdges) != 0)
        {
            if (span.Length < size + 2 || span[size] is 0 or > PointerEdges.Capacity) return 0;
            size += 2;
        }
        if ((tag & RecordingFormat.HasKeys) != 0)
        {
            if (span.Length < size + 1 || span[size] is 0 or > KeyPresses.Capacity) return 0;
            var count = span[size];
            if (span.Length < size + 1 + count) return 0;
            for (var i = 0; i < count; i++)
                if (span[size + 1 + i] > (byte)Key.Space) return 0;
            size += 1 + count;
        }
        return span.Length >= size ? size : 0;
    }

    /// <summary>UTF-8 that refuses malformed bytes instead of replacing them.</summary>
    public static readonly Encoding StrictUtf8 = new UTF8Encoding(false, throwOnInvalidBytes: true);
}
