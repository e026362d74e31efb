using System.Buffers.Binary;
using System.Numerics;
using Spotless.Engine;

namespace Spotless.Desktop.Replay;

/// <summary>
/// Plays a checked recording back, frame by frame: each frame's step and input as recorded,
/// the window's focus changes before the frames they preceded, and every scene load of the
/// replayed run matched against the recording's at the same frame. The first mismatch ends the
/// replay with <see cref="ExitCodes.ReplayDiverged"/>. Reading a frame allocates nothing.
/// </summary>
internal sealed class ReplaySource
{
    private readonly RecordingFile _file;
    private readonly string _name;
    private readonly Vector2 _reference;
    private readonly Action<bool> _appState;
    private readonly Action _quit;
    private int _at;
    private float _step;
    private Vector2 _pointer;

    /// <summary>
    /// Replays <paramref name="file"/> (named <paramref name="name"/> in its lines);
    /// <paramref name="appState"/> applies a recorded focus change (true: to the front) and
    /// <paramref name="quit"/> a quit asked for between frames.
    /// </summary>
    public ReplaySource(RecordingFile file, string name, Action<bool> appState, Action quit)
    {
        _file = file;
        _name = name;
        _appState = appState;
        _quit = quit;
        _reference = new Vector2(file.Header.ReferenceWidth, file.Header.ReferenceHeight);
    }

    /// <summary>Frames given so far (the frame being stepped, counting from 1; 0 before the first).</summary>
    public long Frame { get; private set; }

    /// <summary>Whether the replay has nothing more to give: its frames are done, or it diverged.</summary>
    public bool Done { get; private set; }

    /// <summary>The line that ends the replay as a fault, with <see cref="FaultCode"/>; null while it goes as recorded.</summary>
    public string? Fault { get; private set; }

    /// <summary>The exit code that goes with <see cref="Fault"/>.</summary>
    public int FaultCode { get; private set; }

    /// <summary>
    /// The next frame's input, its pointer on a screen of <paramref name="screenSize"/> pixels,
    /// and its step; false when there is none (see <see cref="Done"/>).
    /// </summary>
    public bool Next(Vector2 screenSize, out InputSnapshot input, out float seconds)
    {
        input = default;
        seconds = 0;
        if (Done) return false;
        var records = _file.Records.AsSpan(0, _file.Length);
        while (_at < records.Length && records[_at] >= RecordingFormat.SceneLoaded)
        {
            var tag = records[_at];
            if (tag == RecordingFormat.SceneLoaded)
            {
                Diverge($"the recording loads scene {SceneAt(records, _at)} by then and the replayed run did not");
                return false;
            }
            if (tag == RecordingFormat.Quit) _quit();
            else _appState(tag == RecordingFormat.Foreground);
            _at++;
        }
        if (_at >= records.Length)
        {
            End();
            return false;
        }
        var flags = records[_at++];
        if ((flags & RecordingFormat.NewStep) != 0)
        {
            _step = BinaryPrimitives.ReadSingleLittleEndian(records[_at..]);
            _at += 4;
        }
        if ((flags & RecordingFormat.NewPointer) != 0)
        {
            _pointer = new Vector2(BinaryPrimitives.ReadSingleLittleEndian(records[_at..]), BinaryPrimitives.ReadSingleLittleEndian(records[(_at + 4)..]));
            _at += 8;
        }
        var edges = default(PointerEdges);
        if ((flags & RecordingFormat.HasEdges) != 0)
        {
            int count = records[_at], presses = records[_at + 1];
            for (var i = 0; i < count; i++) edges = edges.With((presses & (1 << i)) != 0);
            _at += 2;
        }
        var keys = default(KeyPresses);
        if ((flags & RecordingFormat.HasKeys) != 0)
        {
            int count = records[_at++];
            for (var i = 0; i < count; i++) keys = keys.With((Key)records[_at++]);
        }
        Frame++;
        seconds = _step;
        input = new InputSnapshot(ReplayScale.FromReference(_pointer, screenSize, _reference),
            (flags & RecordingFormat.Held) != 0, (flags & RecordingFormat.Pressed) != 0, (flags & RecordingFormat.Released) != 0)
        {
            Edges = edges,
            Keys = keys,
        };
        return true;
    }

    /// <summary>The replayed run loaded <paramref name="name"/> (in the frame being stepped, or before the first).</summary>
    public void SceneLoaded(string name)
    {
        if (Done) return;
        var records = _file.Records.AsSpan(0, _file.Length);
        if (_at < records.Length && records[_at] == RecordingFormat.SceneLoaded)
        {
            var recorded = SceneAt(records, _at);
            if (recorded == name)
            {
                _at += 2 + records[_at + 1];
                return;
            }
            Diverge($"scene {name} loaded where the recording loads scene {recorded}");
            return;
        }
        Diverge($"scene {name} loaded where the recording loads none");
    }

    /// <summary>
    /// The replayed run ended. Unless it was stopped early (--seconds, a signal, a closed window),
    /// what is left of the recording is its last frame's scene loads and a final quit: a scene
    /// load not made is a divergence.
    /// </summary>
    public void RunEnded()
    {
        if (Done) return;
        var records = _file.Records.AsSpan(0, _file.Length);
        while (_at < records.Length && records[_at] is RecordingFormat.Quit or RecordingFormat.Foreground or RecordingFormat.Background) _at++;
        if (_at < records.Length && records[_at] == RecordingFormat.SceneLoaded)
            Diverge($"the recording loads scene {SceneAt(records, _at)} by then and the replayed run did not");
        else if (_at >= records.Length) End();
        else Done = true;
    }

    private void End()
    {
        Done = true;
        if (_file.Complete) return;
        Fault = $"the recording {_name} is cut short at frame {Frame} (its run did not end as it should); replayed up to there";
        FaultCode = ExitCodes.RecordingTruncated;
    }

    private void Diverge(string what)
    {
        Done = true;
        Fault = $"the replay of {_name} diverged at frame {Frame}: {what}";
        FaultCode = ExitCodes.ReplayDiverged;
    }

    private static string SceneAt(ReadOnlySpan<byte> records, int at) =>
        RecordingFile.StrictUtf8.GetString(records.Slice(at + 2, records[at + 1]));
}
