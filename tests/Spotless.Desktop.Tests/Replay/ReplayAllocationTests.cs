/*
 * Measures how many managed bytes the test's thread allocates while a level is recorded and then
 * while that recording is replayed, and requires zero for both. Two game hosts run in this process
 * one after the other; the second plays the file the first wrote. Each runs the warm-up frames
 * unmeasured, so that one-time allocations stay out of the count.
 */
using System.Numerics;
using Spotless.Desktop.Hosting;
using Spotless.Desktop.Replay;
using Spotless.Engine;

namespace Spotless.Desktop.Tests.Replay;

/// <summary>Recording and replaying a level that waits for the player allocate nothing frame to frame.</summary>
public sealed class ReplayAllocationTests : IDisposable
{
    private const int WarmUpFrames = 60 * 8;
    // Enough frames of a moving pointer and changing steps to fill more than one block.
    private const int MeasuredFrames = 60 * 100;

    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("spotless-replay-alloc-");

    public void Dispose() => _root.Delete(recursive: true);

    [Fact]
    public void Recording_and_replaying_a_waiting_level_allocate_nothing_frame_to_frame()
    {
        var recording = Path.Combine(_root.FullName, "level.rec");
        var recorder = Host(new LaunchOptions { Headless = true, Scene = "Mode_0_0", RecordPath = recording }, "recorded");
        long recordingBytes;
        try
        {
            Assert.True(recorder.LoadFirstScene());
            for (var frame = 0; frame < WarmUpFrames; frame++) Step(recorder, frame);
            // The counter covers the calling thread only, so both readings must be taken on the
            // thread that steps the host.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var frame = WarmUpFrames; frame < WarmUpFrames + MeasuredFrames; frame++) Step(recorder, frame);
            recordingBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        finally
        {
            recorder.Shutdown();
        }
        // Read only after the recorder's shutdown, so that the file holds all 480 + 6000 = 6480
        // frames.
        var file = RecordingFile.Parse(File.ReadAllBytes(recording), "level.rec");
        Assert.Equal(WarmUpFrames + MeasuredFrames, file.Frames);
        Assert.True(file.Length > 64 * 1024, $"{file.Length} bytes of frames: fewer than two blocks");

        var replayer = Host(new LaunchOptions { Headless = true, ReplayPath = recording }, "replayed");
        long replayBytes;
        try
        {
            Assert.True(replayer.LoadFirstScene());
            // The recording supplies the pointer and the step length, so idle input and a step of
            // 0 are passed in.
            for (var frame = 0; frame < WarmUpFrames; frame++) replayer.Step(InputSnapshot.Idle, 0);
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var frame = 0; frame < MeasuredFrames; frame++) replayer.Step(InputSnapshot.Idle, 0);
            replayBytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(WarmUpFrames + MeasuredFrames, replayer.World.Time.Frame);
            Assert.Equal(ExitCodes.Ok, replayer.Finish());
        }
        finally
        {
            replayer.Shutdown();
        }
        Assert.Equal(0, recordingBytes);
        Assert.Equal(0, replayBytes);
    }

    private GameHost Host(LaunchOptions options, string name)
    {
        options.DataDir = Path.Combine(_root.FullName, name);
        return new GameHost(options, new Log(), GameSetup.Configure);
    }

    // A pointer wandering over the bottom edge, nothing pressed, and steps that change every frame.
    private static void Step(GameHost host, int frame)
    {
        // x runs from 200 to 599 and starts again. With pointer and step both new, a frame takes a
        // flag byte and three floats: 6480 x 13 = 84,240 bytes, above the 65,536 required.
        var input = InputSnapshot.At(new Vector2(200 + frame % 400, 2));
        host.Step(in input, frame % 2 == 0 ? 1 / 60f : 1 / 50f);
    }
}
