using System.Text;
using Spotless.Engine;
using Spotless.Engine.Assets;

namespace Spotless.Desktop.Rendering;

/// <summary>
/// The window's picture loader (<see cref="AssetLibrary.SpriteLoader"/>): a sprite gets its
/// size at once, from the picture's root element, and its pixels on a worker thread, from the
/// <see cref="PictureCache"/> or, on a miss, drawn and then cached. The main thread never
/// rasterises; the renderer uploads the pixels once they are ready (<see cref="Picture"/>).
/// Pictures larger than <see cref="LargeSide"/> are drawn at the size the window shows them
/// (<see cref="DrawScale"/>), not at their layout size: a full-screen backdrop is 8 MB at
/// 1920 x 1080 and the window starts at two thirds of that.
/// </summary>
public sealed class PictureLoader
{
    /// <summary>A picture with a side longer than this is drawn at <see cref="DrawScale"/>.</summary>
    public const int LargeSide = 1024;

    private readonly Log _log;
    private readonly PictureCache? _cache;
    private readonly System.Collections.Concurrent.ConcurrentQueue<Picture> _arrived = new();
    private readonly System.Collections.Concurrent.ConcurrentQueue<Picture> _ahead = new();
    private long _bytesOut;

    /// <summary>
    /// How many bytes of pixels fetched ahead of need may wait for their upload at once: a
    /// prepared level asks for all its pictures together, and read at once they would all sit in
    /// memory beside the textures already up until the frames after had uploaded them.
    /// </summary>
    public const long AheadBudget = 6L << 20;

    internal PictureLoader(Log log, PictureCache? cache)
    {
        _log = log;
        _cache = cache;
    }

    /// <summary>A loader caching below the user's cache folder (<see cref="PictureCache.DefaultRoot"/>).</summary>
    public static PictureLoader ForUser(Log log, float drawScale) =>
        new(log, PictureCache.Open(PictureCache.DefaultRoot(), log)) { DrawScale = drawScale };

    /// <summary>Screen pixels per layout pixel for large pictures (at most 1): the window's height over 1080.</summary>
    public float DrawScale { get; set; } = 1f;

    /// <summary>Pictures drawn so far because the cache had no usable entry.</summary>
    public int Misses => _misses;

    private int _misses;

    /// <summary>The loader itself: a sprite of the picture's natural size whose pixels are on their way.</summary>
    public Sprite? Load(string name, string path)
    {
        var bytes = File.ReadAllBytes(path);
        var text = Encoding.UTF8.GetString(bytes);
        var size = SvgSize.Read(text) ?? SvgRasterizer.NaturalSize(text);
        if (size is not { } natural) return null;
        var target = natural;
        if (Math.Max(natural.Width, natural.Height) > LargeSide && DrawScale < 1f)
            target = (Math.Max(1, (int)MathF.Round(natural.Width * DrawScale)), Math.Max(1, (int)MathF.Round(natural.Height * DrawScale)));
        var longest = Math.Max(target.Width, target.Height);
        if (longest > SvgRasterizer.MaxSide)
        {
            var fit = SvgRasterizer.MaxSide / (float)longest;
            target = (Math.Max(1, (int)(target.Width * fit)), Math.Max(1, (int)(target.Height * fit)));
        }
        var picture = new Picture(this, name, text, PictureCache.KeyOf(bytes, target.Width, target.Height), target.Width, target.Height);
        picture.Prefetch();
        return new Sprite(name, natural.Width, natural.Height) { RendererHandle = picture };
    }

    /// <summary>A picture whose pixels have come in since it was last asked (oldest first), or false.</summary>
    internal bool TryTakeArrived(out Picture picture) => _arrived.TryDequeue(out picture!);

    /// <summary>Starts fetching <paramref name="picture"/>'s pixels ahead of need now if there is room, else once there is (<see cref="StartWaiting"/>).</summary>
    internal void Ahead(Picture picture)
    {
        if (Interlocked.Read(ref _bytesOut) < AheadBudget) picture.Request();
        else _ahead.Enqueue(picture);
    }

    /// <summary>Starts the pictures waiting for room, as long as there is room (main thread, each frame).</summary>
    internal void StartWaiting()
    {
        while (Interlocked.Read(ref _bytesOut) < AheadBudget && _ahead.TryDequeue(out var picture))
            if (picture.Texture.Id == 0) picture.Request();
    }

    /// <summary>A picture's pixels were taken for upload: their room is free again.</summary>
    internal void Taken(Picture picture) => Interlocked.Add(ref _bytesOut, -picture.Bytes);

    /// <summary>Finds or makes a picture's pixels on a worker thread; the picture joins the arrivals when they are in.</summary>
    internal Task<PixelLevels?> Start(Picture picture)
    {
        Interlocked.Add(ref _bytesOut, picture.Bytes);
        var job = Task.Run(() => Make(picture));
        job.ContinueWith(static (_, p) => ((Picture)p!).Loader._arrived.Enqueue((Picture)p!), picture, TaskContinuationOptions.ExecuteSynchronously);
        return job;
    }

    private PixelLevels? Make(Picture picture)
    {
        try
        {
            if (_cache?.TryRead(picture.Key, picture.Name, picture.Width, picture.Height) is { } cached) return cached;
            Interlocked.Increment(ref _misses);
            if (SvgRasterizer.DrawLevels(picture.Text, (picture.Width, picture.Height)) is not { } levels)
            {
                _log.Error($"picture {picture.Name} has nothing to draw; drawing a placeholder");
                return null;
            }
            _cache?.Write(picture.Key, levels);
            return levels;
        }
        catch (Exception e)
        {
            _log.Error($"picture {picture.Name} could not be drawn ({e.Message}); drawing a placeholder");
            return null;
        }
    }
}
