/*
 * Times one shared load on two drawing paths and prints the ratio of their median frame rates. Run
 * opens the window, then alternates EnginePass, which steps a World and draws it through
 * RaylibRenderer, with PlainRaylib.Run, which issues the raylib calls itself. Both loops skip the
 * same number of warm-up frames before their clock starts. The window must be open before any
 * texture, shader or render target is created, and close only after they are released.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Spotless.Desktop;
using Spotless.Desktop.Hosting;
using Spotless.Desktop.Rendering;
using Spotless.Engine;
using Spotless.Engine.Assets;
using Spotless.Engine.Rendering;
using RColor = Raylib_cs.Color;

namespace Spotless.Checks.Bench;

/// <summary>
/// The --bench-render measurement: the same 1280 x 720 load (300 pictures, 400 mask stamps over
/// a full-screen reveal, 200 particle quads) drawn unthrottled, first through the whole engine
/// (world step, draw list, renderer), then by plain raylib calls with no engine, in the same
/// window, in alternating rounds. Under Xvfb the absolute rates measure software presentation;
/// the ratio is the figure.
/// </summary>
public static class RenderBench
{
    private const double PassSeconds = 6;
    private const int Rounds = 3;
    private const int WarmUpFrames = 60;

    /// <summary>Runs both passes and prints the figures; returns the exit code.</summary>
    public static int Run(LaunchOptions options)
    {
        // Checked before raylib is asked for a window; IsWindowReady below catches a display that
        // exists but gives no window. Both cases end in the same message and exit code.
        if (!WindowRunner.HasDisplay())
        {
            Console.Error.WriteLine(WindowRunner.NoDisplayMessage);
            return WindowRunner.NoDisplayExitCode;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitWindow(1280, 720, "Spotless");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine(WindowRunner.NoDisplayMessage);
            return WindowRunner.NoDisplayExitCode;
        }
        // A target of 0 removes raylib's frame cap, so the loops run as fast as drawing and
        // presentation allow.
        Raylib.SetTargetFPS(0);
        // Time per side, split over the rounds: the default 6 s gives three timed passes of 2 s
        // each, plus the untimed warm-up of each pass.
        var seconds = options.Seconds ?? PassSeconds;
        try
        {
            // Alternate short passes, so drift in the machine's load falls on both sides alike.
            var load = new BenchLoad();
            var world = new World { ScreenSize = new Vector2(1280, 720) };
            world.CreateObject("Bench").AddComponent(new BenchLayer { Load = load });
            // Both using variables live inside the try, so they are disposed before the finally
            // block closes the window; their GPU resources need its graphics context.
            using var renderer = new RaylibRenderer(world.Assets.ResolvePath(WindowRunner.FontAsset), world.Log);
            using var plain = new PlainRaylib(load);
            var engine = new List<double>();
            var raw = new List<double>();
            var bytes = 0.0;
            for (var round = 0; round < Rounds; round++)
            {
                var (fps, allocated) = EnginePass(world, renderer, seconds / Rounds);
                engine.Add(fps);
                // Keeps the worst round's average, so an allocation that shows up in one round
                // only is not hidden.
                bytes = Math.Max(bytes, allocated);
                raw.Add(plain.Run(seconds / Rounds));
            }
            var engineFps = Median(engine);
            var rawFps = Median(raw);
            Console.Out.WriteLine($"bench-render: engine {engineFps:0.0} fps, plain raylib {rawFps:0.0} fps, ratio {engineFps / rawFps:0.00} (medians of {Rounds} rounds)");
            Console.Out.WriteLine($"bench-render: engine frames allocated {bytes:0.0} bytes each in steady state");
        }
        finally
        {
            Raylib.CloseWindow();
        }
        return 0;
    }

    /// <summary>
    /// Sorts the caller's list in place and takes the middle entry: rounds of 58, 61 and 60 fps
    /// give 60. An even count would give the upper of the two middle values.
    /// </summary>
    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    private static (double Fps, double BytesPerFrame) EnginePass(World world, RaylibRenderer renderer, double seconds)
    {
        var list = new DrawList();
        var view = Letterbox.Fit(1280, 720);
        var frames = 0;
        var frame = 0;
        long bytes = 0;
        var clock = new Stopwatch();
        while (!Raylib.WindowShouldClose())
        {
            // Read before the step, so the count covers step, list building and drawing, but only
            // what this thread allocates.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var input = InputSnapshot.Idle;
            world.Step(in input, Raylib.GetFrameTime());
            list.Build(world);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new RColor(0, 0, 0, 255));
            renderer.Draw(list, in view, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            Raylib.EndDrawing();
            // The clock starts as frame 60 ends, so frame 61 is the first one counted and its
            // whole duration is timed.
            if (++frame == WarmUpFrames) clock.Start();
            else if (frame > WarmUpFrames)
            {
                frames++;
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                if (clock.Elapsed.TotalSeconds >= seconds) break;
            }
        }
        return (frames / clock.Elapsed.TotalSeconds, frames == 0 ? 0 : bytes / (double)frames);
    }

    /// <summary>The same load drawn by raylib's own calls: no world, no draw list, no renderer.</summary>
    private sealed class PlainRaylib : IDisposable
    {
        private const float H = 720;
        private readonly BenchLoad _load;
        private readonly Texture2D _dirty, _clean, _item, _dot;
        private readonly Shader _shader;
        private readonly int _maskLoc, _resLoc;
        private readonly RenderTexture2D _mask;
        private float _time;

        public PlainRaylib(BenchLoad load)
        {
            _load = load;
            _dirty = Upload(load.Dirty);
            _clean = Upload(load.Clean);
            _item = Upload(load.Item);
            _dot = Upload(load.Dot);
            // Uses the renderer's own mask shader, so the reveal runs the same fragment code on
            // both sides; null selects raylib's default vertex shader.
            _shader = Raylib.LoadShaderFromMemory(null, RaylibRenderer.MaskFragmentShader);
            _maskLoc = Raylib.GetShaderLocation(_shader, "mask");
            _resLoc = Raylib.GetShaderLocation(_shader, "resolution");
            _mask = Raylib.LoadRenderTexture(1280, 720);
        }

        public double Run(double seconds)
        {
            var particle = new RColor(255, 230, 102, 204);
            var frames = 0;
            var frame = 0;
            var clock = new Stopwatch();
            while (!Raylib.WindowShouldClose())
            {
                // Kept in a field, so the load's motion carries on from one round to the next
                // instead of restarting.
                _time += Raylib.GetFrameTime();
                _load.Update(_time, new Vector2(1280, 720));
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new RColor(0, 0, 0, 255));
                Draw(_dirty, new Vector4(0, 0, 1280, 720));
                foreach (var r in _load.ImageRects) Draw(_item, r);
                // The mask is cleared to transparent and stamped afresh each frame, then
                // EndTextureMode sends drawing back to the window, where the dirty picture and
                // items already lie.
                Raylib.BeginTextureMode(_mask);
                Raylib.ClearBackground(new RColor(0, 0, 0, 0));
                // The factors must be set before BeginBlendMode, which applies them on entering
                // the custom mode.
                Rlgl.SetBlendFactorsSeparate(1, 1, 1, 1, 0x8008, 0x8008);
                Raylib.BeginBlendMode(BlendMode.CustomSeparate);
                foreach (var r in _load.StampRects) Draw(_dot, r);
                Raylib.EndBlendMode();
                Raylib.EndTextureMode();
                Raylib.BeginShaderMode(_shader);
                Raylib.SetShaderValue(_shader, _resLoc, new Vector2(1280, 720), ShaderUniformDataType.Vec2);
                // Bound after BeginShaderMode, because raylib forgets extra texture bindings when
                // it flushes a batch, and switching shaders flushes one.
                Raylib.SetShaderValueTexture(_shader, _maskLoc, _mask.Texture);
                Draw(_clean, new Vector4(0, 0, 1280, 720));
                Raylib.EndShaderMode();
                for (var i = 0; i < BenchLoad.Particles; i++)
                {
                    var c = _load.ParticleCentres[i];
                    // The centre's y is flipped for raylib's downward axis, and the angle negated
                    // to match, then turned into degrees: pi/2 becomes -90. The origin (5, 5) puts
                    // the 10 x 10 quad's middle on the centre and turns it about that point.
                    Raylib.DrawRectanglePro(new Rectangle(c.X, H - c.Y, 10, 10), new Vector2(5, 5), -_load.ParticleAngles[i] * 180f / MathF.PI, particle);
                }
                Raylib.EndDrawing();
                if (++frame == WarmUpFrames) clock.Start();
                else if (frame > WarmUpFrames)
                {
                    frames++;
                    if (clock.Elapsed.TotalSeconds >= seconds) break;
                }
            }
            return frames / clock.Elapsed.TotalSeconds;
        }

        /// <summary>
        /// Takes r as left, bottom, right, top with y upwards and converts it to raylib's top-left
        /// corner and size: (100, 50, 300, 150) becomes x 100, y 570, width 200, height 100.
        /// </summary>
        private static void Draw(Texture2D t, Vector4 r) => Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height),
            new Rectangle(r.X, H - r.W, r.Z - r.X, r.W - r.Y), Vector2.Zero, 0, new RColor(255, 255, 255, 255));

        public void Dispose()
        {
            Raylib.UnloadRenderTexture(_mask);
            Raylib.UnloadShader(_shader);
            foreach (var t in new[] { _dirty, _clean, _item, _dot }) Raylib.UnloadTexture(t);
        }
    }

    /// <summary>
    /// Pixels must hold four bytes for each of Width x Height pixels. They stay pinned while raylib
    /// copies them to the GPU, and the Image is never unloaded because its memory belongs to the
    /// sprite. Mipmaps come before the filter, since trilinear filtering needs them.
    /// </summary>
    private static unsafe Texture2D Upload(Sprite sprite)
    {
        fixed (byte* p = sprite.Pixels)
        {
            var image = new Image { Data = p, Width = sprite.Width, Height = sprite.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            return texture;
        }
    }
}
