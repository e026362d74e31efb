using System.Diagnostics;
using Raylib_cs;
using Spotless.Desktop.Rendering;
using Spotless.Engine;

namespace Spotless.Desktop.Hosting;

/// <summary>When the parts of one window frame ended (Stopwatch timestamps), and what it did.</summary>
public struct FrameTimes
{
    /// <summary>The frame began: its events polled next.</summary>
    public long Start;
    /// <summary>The world's step is done.</summary>
    public long Stepped;
    /// <summary>The draw list is built and the warm-up has uploaded what it needs.</summary>
    public long Prepared;
    /// <summary>The frame is drawn and presented (the same as <see cref="Prepared"/> when nothing new was drawn).</summary>
    public long Presented;
    /// <summary>Whether the frame was drawn and presented, rather than the last one kept.</summary>
    public bool Drawn;
    /// <summary>Whether a scene loaded in the frame.</summary>
    public bool Loaded;
    /// <summary>Bytes the main thread had allocated when the frame began, and around the drawing.</summary>
    public long StartBytes, DrawStartBytes, DrawEndBytes;

    /// <summary>Milliseconds between two of the timestamps.</summary>
    public static double Ms(long from, long to) => Stopwatch.GetElapsedTime(from, to).TotalMilliseconds;
}

/// <summary>
/// Watches the window's frames beside the loop: figures, logging, captures. Each part is
/// optional; none may change the game.
/// </summary>
public interface IFrameObserver
{
    /// <summary>Whether this frame must be drawn even if it shows nothing new (it is to be captured).</summary>
    bool WantsDrawn(GameHost host) => false;

    /// <summary>The frame is drawn into the back buffer and not yet presented.</summary>
    void Drawn(GameHost host)
    {
    }

    /// <summary>The frame is over.</summary>
    void Ended(GameHost host, in FrameTimes frame)
    {
    }

    /// <summary>The window is about to close.</summary>
    void Closing(GameHost host)
    {
    }
}

/// <summary>
/// The window run's own figures: each scene's load frame, whole, from its start to its
/// presentation ("ready in"); frames over <see cref="LongFrameMs"/>; and at the end, the steady
/// frames' rate and what they allocated.
/// </summary>
internal sealed class FrameMetrics(RaylibRenderer renderer) : IFrameObserver
{
    /// <summary>Frames that count as warm-up before allocation is measured.</summary>
    private const int WarmUpFrames = 60;

    /// <summary>A frame whose work takes longer than this is logged (a visible hitch).</summary>
    public const double LongFrameMs = 25;

    private readonly Stopwatch _steadyClock = new();
    private long _steadyFrames, _drawnFrames, _renderBytes, _frameBytes;
    private bool _first = true;

    public void Ended(GameHost host, in FrameTimes frame)
    {
        var world = host.World;
        var log = world.Log;
        var workMs = FrameTimes.Ms(frame.Start, frame.Presented);
        if (frame.Loaded)
        {
            log.Info($"scene {world.Scenes.Current} ready in {workMs:0.0} ms on the main thread "
                + $"(step and build {FrameTimes.Ms(frame.Start, frame.Stepped):0.0} ms); "
                + $"{renderer.TextureCount} textures, {Environment.WorkingSet >> 20} MiB resident");
        }
        else if (workMs > LongFrameMs && !_first)
            log.Info($"long frame in scene {world.Scenes.Current}: {workMs:0.0} ms (step {FrameTimes.Ms(frame.Start, frame.Stepped):0.0}, "
                + $"uploads {FrameTimes.Ms(frame.Stepped, frame.Prepared):0.0}, drawing {FrameTimes.Ms(frame.Prepared, frame.Presented):0.0} ms)");
        _first = false;
        if (world.Time.Frame <= WarmUpFrames) return;
        if (_steadyFrames == 0) _steadyClock.Start();
        _steadyFrames++;
        if (frame.Drawn) _drawnFrames++;
        _renderBytes += frame.DrawEndBytes - frame.DrawStartBytes;
        _frameBytes += GC.GetAllocatedBytesForCurrentThread() - frame.StartBytes;
    }

    public void Closing(GameHost host)
    {
        if (_steadyFrames == 0) return;
        host.World.Log.Info($"steady frames: {_steadyFrames} at {_steadyFrames / _steadyClock.Elapsed.TotalSeconds:0.0} fps, {_drawnFrames} drawn; "
            + $"allocated {_renderBytes} bytes while rendering, {_frameBytes} bytes in whole frames; "
            + $"memory {Environment.WorkingSet >> 20} MiB resident, managed heap {GC.GetGCMemoryInfo().HeapSizeBytes >> 20} MiB, "
            + $"{renderer.TextureCount} textures");
    }
}

/// <summary>--screenshot: the frame at --screenshot-at, saved as a PNG before it is presented.</summary>
internal sealed class ScreenshotTaker(string path, double at) : IFrameObserver
{
    private bool _pending = true;

    private bool Due(GameHost host) => _pending && host.Elapsed >= at - 1e-6;

    public bool WantsDrawn(GameHost host) => Due(host);

    public void Drawn(GameHost host)
    {
        if (!Due(host)) return;
        _pending = false;
        Capture(path, host.World.Log);
    }

    /// <summary>Saves the frame drawn so far (the back buffer) as a PNG.</summary>
    private static void Capture(string path, Log log)
    {
        var full = Path.GetFullPath(path);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        // ExportImage, unlike TakeScreenshot, keeps the directory part of the path.
        var saved = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (saved) log.Info($"screenshot saved to {CommandLine.Printable(full)}");
        else log.Error($"screenshot could not be saved to {CommandLine.Printable(full)}");
    }
}
