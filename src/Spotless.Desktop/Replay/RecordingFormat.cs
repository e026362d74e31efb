using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;

namespace Spotless.Desktop.Replay;

/// <summary>
/// The layout of a recording (README.md describes it for outside readers). A file is the magic,
/// the format version, then blocks: one header block, frame blocks as the run goes, and an end
/// block at quit. Each block is a kind byte, its payload's length and CRC-32 (little-endian
/// 32-bit numbers), then the payload, so a torn write shows as a short block and a flipped bit
/// as a wrong sum.
/// </summary>
internal static class RecordingFormat
{
    /// <summary>The file's first eight bytes.</summary>
    public static ReadOnlySpan<byte> Magic => "SPOTREC\n"u8;

    /// <summary>The layout this build writes and reads.</summary>
    public const ushort Version = 1;

    /// <summary>Bytes of the magic and the format version.</summary>
    public const int PreambleSize = 10;

    /// <summary>Bytes of a block's kind, length and CRC.</summary>
    public const int BlockHeaderSize = 9;

    /// <summary>The largest block payload a reader accepts (a writer's blocks stay well below).</summary>
    public const int MaxBlockPayload = 1 << 20;

    /// <summary>The largest file a replay reads.</summary>
    public const int MaxFileSize = 256 << 20;

    /// <summary>Block kinds.</summary>
    public const byte HeaderBlock = (byte)'H', FrameBlock = (byte)'F', EndBlock = (byte)'E';

    // A record in a frame block starts with one byte. Below 0x80 it is a frame: which of its
    // fields follow and the pointer button's state at the frame's end.
    public const byte Held = 1, Pressed = 2, Released = 4, NewStep = 8, NewPointer = 16, HasEdges = 32, HasKeys = 64;

    /// <summary>
    /// Records that are not frames: a scene loaded (its name follows), the window going to the
    /// front or the background, and a quit asked for between frames (by the built-in player or
    /// a window's close; a quit the game asks for within a frame is the game's own and is not noted).
    /// </summary>
    public const byte SceneLoaded = 0x80, Foreground = 0x81, Background = 0x82, Quit = 0x83;

    /// <summary>The most bytes one frame record takes.</summary>
    public const int MaxFrameRecord = 1 + 4 + 8 + 2 + 1 + Spotless.Engine.KeyPresses.Capacity;

    /// <summary>The longest scene name a record keeps (the scene manager's names are far shorter).</summary>
    public const int MaxSceneName = 255;

    /// <summary>Header flags.</summary>
    [Flags]
    public enum Flags : byte
    {
        None = 0,
        NoAds = 1,
        RequireInternet = 2,
        InternetReachable = 4,
        RecordedHeadless = 8,
    }

    /// <summary>Writes a block's kind, length and sum into the first <see cref="BlockHeaderSize"/> bytes of <paramref name="block"/>, whose payload follows them.</summary>
    public static void SealBlock(Span<byte> block, byte kind)
    {
        var payload = block[BlockHeaderSize..];
        block[0] = kind;
        BinaryPrimitives.WriteInt32LittleEndian(block[1..], payload.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(block[5..], Crc32.HashToUInt32(payload));
    }

    /// <summary>The header's payload.</summary>
    public static byte[] EncodeHeader(RecordingHeader header)
    {
        using var stream = new MemoryStream();
        using (var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(header.GameVersion);
            w.Write(header.FirstScene);
            w.Write(header.Seed);
            w.Write((ushort)header.ReferenceWidth);
            w.Write((ushort)header.ReferenceHeight);
            w.Write((byte)header.Flags);
            w.Write(header.StartLocalTicks);
            WriteBytes(w, header.Prefs);
            WriteBytes(w, header.AdsPolicy);
        }
        return stream.ToArray();
    }

    /// <summary>The header read from its payload; throws <see cref="EndOfStreamException"/> or <see cref="FormatException"/> when it is not one.</summary>
    public static RecordingHeader DecodeHeader(ReadOnlySpan<byte> payload)
    {
        using var stream = new MemoryStream(payload.ToArray(), writable: false);
        using var r = new BinaryReader(stream, new UTF8Encoding(false, throwOnInvalidBytes: true));
        var header = new RecordingHeader(
            GameVersion: r.ReadString(),
            FirstScene: r.ReadString(),
            Seed: r.ReadInt32(),
            ReferenceWidth: r.ReadUInt16(),
            ReferenceHeight: r.ReadUInt16(),
            Flags: (Flags)r.ReadByte(),
            StartLocalTicks: r.ReadInt64(),
            Prefs: ReadBytes(r),
            AdsPolicy: ReadBytes(r));
        if (stream.Position != stream.Length) throw new FormatException("the header has bytes after its end");
        if (header.ReferenceWidth == 0 || header.ReferenceHeight == 0) throw new FormatException("the reference size is zero");
        if (header.StartLocalTicks < DateTime.MinValue.Ticks || header.StartLocalTicks > DateTime.MaxValue.Ticks) throw new FormatException("the start time is out of range");
        if (!Spotless.Engine.SceneManager.IsPlainName(header.FirstScene)) throw new FormatException("the first scene's name is not a scene name");
        return header;
    }

    private static void WriteBytes(BinaryWriter w, byte[]? bytes)
    {
        w.Write(bytes?.Length ?? -1);
        if (bytes is not null) w.Write(bytes);
    }

    private static byte[]? ReadBytes(BinaryReader r)
    {
        var length = r.ReadInt32();
        if (length < -1 || length > MaxBlockPayload) throw new FormatException("a length is out of range");
        if (length < 0) return null;
        var bytes = r.ReadBytes(length);
        if (bytes.Length != length) throw new EndOfStreamException();
        return bytes;
    }
}

/// <summary>
/// What a recorded run started from: everything that would otherwise differ between two runs
/// of the same input. <see cref="Prefs"/> and <see cref="AdsPolicy"/> are the bytes of
/// prefs.json and ads.json as the run found them (null when there was none).
/// </summary>
internal sealed record RecordingHeader(
    string GameVersion,
    string FirstScene,
    int Seed,
    int ReferenceWidth,
    int ReferenceHeight,
    RecordingFormat.Flags Flags,
    long StartLocalTicks,
    byte[]? Prefs,
    byte[]? AdsPolicy)
{
    /// <summary>Whether a flag is set.</summary>
    public bool Has(RecordingFormat.Flags flag) => (Flags & flag) == flag;
}
