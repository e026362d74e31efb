/*
 * Draws one shared BenchLoad in two ways and compares the frame rates. Run opens a single window,
 * gives it to EnginePass and then to RawPass, and prints both rates with their ratio. Each pass
 * lets its first frames go by uncounted, then counts until the time is up or the window is asked
 * to close. RawPass repeats by hand what the picture needs: background, images, stamps into a
 * mask, the masked picture, then particles. A change to what one pass draws must be made in the
 * other too, or the ratio stops meaning anything.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Spotless.Desktop.Hosting;
using Spotless.Desktop.Rendering;
using Spotless.Engine;
using Spotless.Engine.Assets;
using Spotless.Engine.Rendering;
using RColor = Raylib_cs.Color;

namespace Spotless.Desktop.Bench;

/// <summary>
/// The --bench-render measurement: the same 1280 x 720 load (300 pictures, 400 mask stamps over
/// a full-screen reveal, 200 particle quads) drawn unthrottled, first through the whole engine
/// (world step, draw list, renderer), then by plain raylib calls with no engine, in the same
/// window. Under Xvfb the absolute rates measure software presentation; the ratio is the figure.
/// </summary>
public static class RenderBench
{
    /// <summary>
    /// Used when --seconds is not given, and then for each pass, so the counted time is about 8 s
    /// in all.
    /// </summary>
    private const double PassSeconds = 4;
    /// <summary>
    /// Frames left out at the start of a pass, so that one-time costs such as first use of code and
    /// textures do not weigh on the mean.
    /// </summary>
    private const int WarmUpFrames = 60;

    /// <summary>Runs both passes and prints the figures; returns the exit code.</summary>
    public static int Run(LaunchOptions options)
    {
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
        Raylib.SetTargetFPS(0);
        var seconds = options.Seconds ?? PassSeconds;
        try
        {
            var load = new BenchLoad();
            var (engineFps, engineBytes) = EnginePass(load, seconds);
            var rawFps = RawPass(load, seconds);
            // A ratio of 0.80 means that the engine reaches 80% of the plain rate, as with 400 fps
            // against 500.
            Console.Out.WriteLine($"bench-render: engine {engineFps:0.0} fps, plain raylib {rawFps:0.0} fps, ratio {engineFps / rawFps:0.00}");
            Console.Out.WriteLine($"bench-render: engine frames allocated {engineBytes:0.0} bytes each in steady state");
        }
        finally
        {
            Raylib.CloseWindow();
        }
        return 0;
    }

    /// <summary>
    /// Drives a bare World that holds one object with the BenchLayer, without the game. Returns the
    /// rate and the mean managed bytes per counted frame.
    /// </summary>
    private static (double Fps, double BytesPerFrame) EnginePass(BenchLoad load, double seconds)
    {
        var world = new World { ScreenSize = new Vector2(1280, 720) };
        world.CreateObject("Bench").AddComponent(new BenchLayer { Load = load });
        using var renderer = new RaylibRenderer(world.Assets.ResolvePath(WindowRunner.FontAsset), world.Log);
        var list = new DrawList();
        var view = Letterbox.Fit(1280, 720);
        var frames = 0;
        long bytes = 0;
        var clock = new Stopwatch();
        while (!Raylib.WindowShouldClose())
        {
            // Read at the top of the loop so that the step, the list and the drawing all fall
            // inside the difference.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var input = InputSnapshot.Idle;
            world.Step(in input, Raylib.GetFrameTime());
            list.Build(world);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new RColor(0, 0, 0, 255));
            renderer.Draw(list, in view, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            Raylib.EndDrawing();
            // The clock starts at the end of frame 60, so frame 61 is the first one counted and
            // its whole length is on the clock.
            if (world.Time.Frame == WarmUpFrames) clock.Start();
            else if (world.Time.Frame > WarmUpFrames)
            {
                frames++;
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                if (clock.Elapsed.TotalSeconds >= seconds) break;
            }
        }
        // Closing the window during the warm-up leaves no counted frames; the byte mean is then
        // given as 0 instead of being divided by zero.
        return (frames / clock.Elapsed.TotalSeconds, frames == 0 ? 0 : bytes / (double)frames);
    }

    /// <summary>
    /// The same load by direct raylib calls. The load's rectangles and centres have y pointing up,
    /// while raylib's y points down, so positions are flipped against the height h on their way to
    /// the screen.
    /// </summary>
    private static double RawPass(BenchLoad load, double seconds)
    {
        var dirty = Upload(load.Dirty);
        var clean = Upload(load.Clean);
        var item = Upload(load.Item);
        var dot = Upload(load.Dot);
        // Takes the renderer's own fragment shader, so both passes pay for the same masking. The
        // null asks raylib for its default vertex shader.
        var shader = Raylib.LoadShaderFromMemory(null, RaylibRenderer.MaskFragmentShader);
        var maskLoc = Raylib.GetShaderLocation(shader, "mask");
        var resLoc = Raylib.GetShaderLocation(shader, "resolution");
        var mask = Raylib.LoadRenderTexture(1280, 720);
        var particle = new RColor(255, 230, 102, 204);
        var frames = 0;
        var frame = 0;
        var clock = new Stopwatch();
        var time = 0f;
        const float h = 720;
        while (!Raylib.WindowShouldClose())
        {
            time += Raylib.GetFrameTime();
            load.Update(time, new Vector2(1280, 720));
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new RColor(0, 0, 0, 255));
            Draw(dirty, new Vector4(0, 0, 1280, 720));
            foreach (var r in load.ImageRects) Draw(item, r);
            // The mask is cleared and stamped anew each frame. This must be finished before the
            // clean picture is drawn, because the shader reads the mask's texture.
            Raylib.BeginTextureMode(mask);
            Raylib.ClearBackground(new RColor(0, 0, 0, 0));
            // Only stores the factors; BeginBlendMode with CustomSeparate puts them to use, so it
            // has to come second.
            Rlgl.SetBlendFactorsSeparate(1, 1, 1, 1, 0x8008, 0x8008);
            Raylib.BeginBlendMode(BlendMode.CustomSeparate);
            foreach (var r in load.StampRects) Draw(dot, r);
            Raylib.EndBlendMode();
            Raylib.EndTextureMode();
            Raylib.BeginShaderMode(shader);
            Raylib.SetShaderValue(shader, resLoc, new Vector2(1280, 720), ShaderUniformDataType.Vec2);
            // Set after BeginShaderMode because raylib forgets extra textures whenever it flushes
            // its batch, and switching shaders flushes it.
            Raylib.SetShaderValueTexture(shader, maskLoc, mask.Texture);
            Draw(clean, new Vector4(0, 0, 1280, 720));
            Raylib.EndShaderMode();
            for (var i = 0; i < BenchLoad.Particles; i++)
            {
                var c = load.ParticleCentres[i];
                // The origin (5, 5) puts the middle of the 10 x 10 square on the centre: one at
                // (100, 200) lands at y 520 and spans 95 to 105 across. The angle goes from
                // radians to degrees and changes sign, because flipping y reverses the turn.
                Raylib.DrawRectanglePro(new Rectangle(c.X, h - c.Y, 10, 10), new Vector2(5, 5), -load.ParticleAngles[i] * 180f / MathF.PI, particle);
            }
            Raylib.EndDrawing();
            frame++;
            if (frame == WarmUpFrames) clock.Start();
            else if (frame > WarmUpFrames)
            {
                frames++;
                if (clock.Elapsed.TotalSeconds >= seconds) break;
            }
        }
        // Freed while the window is still open, as these calls need its graphics context.
        Raylib.UnloadRenderTexture(mask);
        Raylib.UnloadShader(shader);
        foreach (var t in new[] { dirty, clean, item, dot }) Raylib.UnloadTexture(t);
        return frames / clock.Elapsed.TotalSeconds;

        // The rectangle holds left, bottom, right and top edges. For example, (10, 20, 110, 70) is
        // drawn at x 10, y 720 - 70 = 650, 100 wide and 50 high.
        static void Draw(Texture2D t, Vector4 r) => Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height),
            new Rectangle(r.X, h - r.W, r.Z - r.X, r.W - r.Y), Vector2.Zero, 0, new RColor(255, 255, 255, 255));
    }

    /// <summary>
    /// The pixels must be four bytes each, width times height of them. They are pinned only for
    /// this block, which is enough because raylib copies them to the graphics card during the load.
    /// The image is not unloaded, since its memory belongs to the sprite.
    /// </summary>
    private static unsafe Texture2D Upload(Sprite sprite)
    {
        fixed (byte* p = sprite.Pixels)
        {
            var image = new Image { Data = p, Width = sprite.Width, Height = sprite.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var texture = Raylib.LoadTextureFromImage(image);
            // Must come before the trilinear filter, which blends between mipmaps. It is passed by
            // reference because raylib writes the new mipmap count into the texture.
            Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            return texture;
        }
    }
}
