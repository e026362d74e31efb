using System.Buffers.Binary;
using System.Diagnostics;
using System.Numerics;
using System.Text;
using Spotless.Engine;

namespace Spotless.Desktop.Replay;

/// <summary>
/// Writes a run as it goes (--record): the header at once, then each frame's step and input as
/// the world saw them, scene loads and window focus changes, in blocks written out at least
/// once a second of real time (so a crash keeps the run up to then), and the end block at quit.
/// One buffer is kept for the whole run: recording a frame allocates nothing. A write that fails
/// (a full disk) stops the recording with one error line; the game goes on.
/// </summary>
internal sealed class Recorder : IDisposable
{
    private const int FlushBytes = 60 * 1024;
    private static readonly long FlushTicks = Stopwatch.Frequency;

    private readonly FileStream _file;
    private readonly Log _log;
    private readonly string _path;
    private readonly Vector2 _reference;
    private readonly byte[] _block = new byte[RecordingFormat.BlockHeaderSize + FlushBytes + 2 * (RecordingFormat.MaxFrameRecord + RecordingFormat.MaxSceneName + 2)];
    private int _used = RecordingFormat.BlockHeaderSize;
    private long _lastFlush = Stopwatch.GetTimestamp();
    private float _lastStep = float.NaN;
    private Vector2 _lastPointer = new(float.NaN);
    private bool _failed;
    private bool _disposed;

    private Recorder(FileStream file, string path, Vector2 reference, Log log)
    {
        _file = file;
        _path = path;
        _reference = reference;
        _log = log;
    }

    /// <summary>Frames recorded so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Starts a recording in <paramref name="file"/> (open for writing, empty) with its header written out.</summary>
    public static Recorder Start(FileStream file, string path, RecordingHeader header, Log log)
    {
        var recorder = new Recorder(file, path, new Vector2(header.ReferenceWidth, header.ReferenceHeight), log);
        var payload = RecordingFormat.EncodeHeader(header);
        var start = new byte[RecordingFormat.PreambleSize + RecordingFormat.BlockHeaderSize + payload.Length];
        RecordingFormat.Magic.CopyTo(start);
        BinaryPrimitives.WriteUInt16LittleEndian(start.AsSpan(8), RecordingFormat.Version);
        payload.CopyTo(start, RecordingFormat.PreambleSize + RecordingFormat.BlockHeaderSize);
        RecordingFormat.SealBlock(start.AsSpan(RecordingFormat.PreambleSize), RecordingFormat.HeaderBlock);
        recorder.Write(start);
        return recorder;
    }

    /// <summary>The frame about to be stepped, with the size of the screen its pointer is in.</summary>
    public void Frame(in InputSnapshot input, float seconds, Vector2 screenSize)
    {
        if (_failed) return;
        var span = _block.AsSpan(_used);
        var flags = (byte)((input.PointerHeld ? RecordingFormat.Held : 0) | (input.PointerPressed ? RecordingFormat.Pressed : 0)
            | (input.PointerReleased ? RecordingFormat.Released : 0));
        var at = 1;
        if (BitConverter.SingleToInt32Bits(seconds) != BitConverter.SingleToInt32Bits(_lastStep))
        {
            flags |= RecordingFormat.NewStep;
            BinaryPrimitives.WriteSingleLittleEndian(span[at..], seconds);
            at += 4;
            _lastStep = seconds;
        }
        var pointer = ReplayScale.ToReference(input.Pointer, screenSize, _reference);
        if (!Same(pointer, _lastPointer))
        {
            flags |= RecordingFormat.NewPointer;
            BinaryPrimitives.WriteSingleLittleEndian(span[at..], pointer.X);
            BinaryPrimitives.WriteSingleLittleEndian(span[(at + 4)..], pointer.Y);
            at += 8;
            _lastPointer = pointer;
        }
        var edges = input.Edges;
        if (edges.Count > 0)
        {
            flags |= RecordingFormat.HasEdges;
            byte presses = 0;
            for (var i = 0; i < edges.Count; i++)
                if (edges.IsPress(i)) presses |= (byte)(1 << i);
            span[at++] = (byte)edges.Count;
            span[at++] = presses;
        }
        var keys = input.Keys;
        if (keys.Count > 0)
        {
            flags |= RecordingFormat.HasKeys;
            span[at++] = (byte)keys.Count;
            for (var i = 0; i < keys.Count; i++) span[at++] = (byte)keys[i];
        }
        span[0] = flags;
        _used += at;
        Frames++;
        if (_used - RecordingFormat.BlockHeaderSize >= FlushBytes || Stopwatch.GetTimestamp() - _lastFlush >= FlushTicks) Flush();
    }

    /// <summary>A scene has loaded (during the frame last recorded, or before the first).</summary>
    public void SceneLoaded(string name)
    {
        if (_failed) return;
        var span = _block.AsSpan(_used);
        span[0] = RecordingFormat.SceneLoaded;
        var length = Encoding.UTF8.GetBytes(name.AsSpan(0, Math.Min(name.Length, RecordingFormat.MaxSceneName / 4)), span[2..]);
        span[1] = (byte)length;
        _used += 2 + length;
    }

    /// <summary>The window went to the front or the background, before the frame recorded next.</summary>
    public void AppState(bool foreground) => Mark(foreground ? RecordingFormat.Foreground : RecordingFormat.Background);

    /// <summary>The game was asked to quit from outside it, before the frame recorded next.</summary>
    public void Quit() => Mark(RecordingFormat.Quit);

    private void Mark(byte record)
    {
        if (!_failed) _block[_used++] = record;
    }

    /// <summary>Writes out the frames so far as one block.</summary>
    public void Flush()
    {
        _lastFlush = Stopwatch.GetTimestamp();
        if (_failed || _used == RecordingFormat.BlockHeaderSize) return;
        RecordingFormat.SealBlock(_block.AsSpan(0, _used), RecordingFormat.FrameBlock);
        Write(_block.AsSpan(0, _used));
        _used = RecordingFormat.BlockHeaderSize;
    }

    /// <summary>Writes out what is left and the end block, and closes the file.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Flush();
        if (!_failed)
        {
            Span<byte> end = stackalloc byte[RecordingFormat.BlockHeaderSize + 8];
            BinaryPrimitives.WriteInt64LittleEndian(end[RecordingFormat.BlockHeaderSize..], Frames);
            RecordingFormat.SealBlock(end, RecordingFormat.EndBlock);
            Write(end);
            try
            {
                _file.Flush(flushToDisk: true);
            }
            catch (IOException e)
            {
                Fail(e);
            }
        }
        _file.Dispose();
    }

    private void Write(ReadOnlySpan<byte> bytes)
    {
        try
        {
            _file.Write(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(e);
        }
    }

    private void Fail(Exception e)
    {
        if (_failed) return;
        _failed = true;
        _log.Error($"the recording {CommandLine.Printable(_path)} stopped at frame {Frames}: {e.Message}");
    }

    private static bool Same(Vector2 a, Vector2 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y);
}

/// <summary>Pointer positions between the screen the world saw and the recording's reference size.</summary>
internal static class ReplayScale
{
    /// <summary>A point of a screen of <paramref name="screen"/> pixels in reference coordinates (unchanged when the sizes agree).</summary>
    public static Vector2 ToReference(Vector2 p, Vector2 screen, Vector2 reference) =>
        screen == reference || screen.X <= 0 || screen.Y <= 0 ? p : p * (reference / screen);

    /// <summary>A point in reference coordinates on a screen of <paramref name="screen"/> pixels.</summary>
    public static Vector2 FromReference(Vector2 p, Vector2 screen, Vector2 reference) =>
        screen == reference ? p : p * (screen / reference);
}
