using System.Numerics;
using Raylib_cs;
using Spotless.Engine;
using Spotless.Engine.Assets;
using Spotless.Engine.Rendering;
using RColor = Raylib_cs.Color;

namespace Spotless.Desktop.Rendering;

/// <summary>
/// Plays a frame's <see cref="DrawList"/> back through raylib, inside the letterboxed viewport.
/// Quads go straight into raylib's batch as textured quads (solid ones use raylib's white
/// texture), so consecutive quads of one texture share a draw call. Masks: stamps are drawn into
/// a window-sized render texture that is kept between frames (only stamps added since the last
/// frame are drawn), their alpha building up as they overlap, then masked content
/// is drawn through a small shader that multiplies its alpha by the mask at the same pixel. Textures are
/// uploaded with their transparent pixels bled and their mipmaps made (see <see cref="PixelLevels"/>),
/// so scaled pictures keep clean edges under straight-alpha blending. Steady frames
/// allocate nothing: textures, fonts and UTF-8 texts are made once and cached.
/// </summary>
public sealed unsafe class RaylibRenderer : IDisposable
{
    private const int GlMax = 0x8008;
    private const int GlFuncAdd = 0x8006;
    private const int GlOneMinusSrcAlpha = 0x0303;

    internal const string MaskFragmentShader =
        """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform sampler2D mask;
        uniform vec2 resolution;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float m = texture(mask, gl_FragCoord.xy / resolution).a;
            finalColor = vec4(c.rgb, c.a * m);
        }
        """;

    private readonly Log _log;
    private readonly FontCache _fonts;
    private readonly Utf8TextCache _texts = new();
    private readonly List<Texture2D> _textures = new();
    private readonly List<Picture> _pictures = new();
    private readonly HashSet<Picture> _keep = new();
    private readonly Shader _maskShader;
    private readonly int _maskLocation;
    private readonly int _resolutionLocation;
    private readonly Texture2D _placeholder;
    private readonly Vector2[] _fan = new Vector2[8];
    private readonly List<MaskTarget> _masks = new();
    private int _maskCount;
    private RenderTexture2D _mask;
    private Letterbox _view;
    private int _renderWidth;
    private int _renderHeight;
    private bool _stamping;
    private bool _masking;

    /// <summary>Makes the renderer; needs an open window. <paramref name="fontPath"/> is the game's TTF.</summary>
    public RaylibRenderer(string? fontPath, Log log)
        : this(new FontCache(fontPath, log), log)
    {
    }

    /// <summary>The same with a font cache made earlier (its atlases may be on their way already); the renderer owns it from now on.</summary>
    internal RaylibRenderer(FontCache fonts, Log log)
    {
        _log = log;
        _fonts = fonts;
        _maskShader = Raylib.LoadShaderFromMemory(null, MaskFragmentShader);
        _maskLocation = Raylib.GetShaderLocation(_maskShader, "mask");
        _resolutionLocation = Raylib.GetShaderLocation(_maskShader, "resolution");
        if (_maskLocation < 0) _log.Warning("mask shader did not compile; masked content draws unmasked");
        var check = Raylib.GenImageChecked(64, 64, 16, 16, new RColor(255, 0, 255, 255), new RColor(0, 0, 0, 255));
        _placeholder = Raylib.LoadTextureFromImage(check);
        Raylib.UnloadImage(check);
    }

    /// <summary>Sprites uploaded so far.</summary>
    public int TextureCount => _textures.Count + _pictures.Count;

    /// <summary>Uploads <paramref name="sprite"/>'s texture now, if it is not uploaded yet.</summary>
    public void PrepareSprite(Sprite sprite) => TextureOf(sprite, wait: true);

    /// <summary>
    /// Whether <paramref name="sprite"/> needs no more work: uploaded, or a picture whose
    /// texture is up. A sprite the renderer has not seen yet is not.
    /// </summary>
    public bool IsUploaded(Sprite sprite) => sprite.RendererHandle switch
    {
        SpriteTexture => true,
        Picture picture => picture.Texture.Id != 0,
        _ => false,
    };

    /// <summary>Whether <see cref="PrepareSprite"/> would not have to wait for a worker.</summary>
    public static bool IsReadyToUpload(Sprite sprite) => sprite.RendererHandle is not Picture picture || picture.IsReady;

    /// <summary>Makes the font atlas for text of <paramref name="size"/> screen pixels now, if it is not made yet.</summary>
    public void PrepareText(float size)
    {
        if (size > 0) _fonts.Get(size);
    }

    /// <summary>Starts making the font atlas for text of <paramref name="size"/> screen pixels on a worker.</summary>
    public void PrefetchText(float size)
    {
        if (size > 0) _fonts.Prefetch(size);
    }

    /// <summary>Whether <see cref="PrepareText"/> for <paramref name="size"/> would not have to wait for a worker.</summary>
    public bool IsTextReady(float size) => size <= 0 || _fonts.IsReady(size);

    /// <summary>Lets go of the font atlases that text of none of <paramref name="sizes"/> needs and nothing drew since the last call.</summary>
    public void UnloadTextAllBut(List<float> sizes) => _fonts.UnloadAllBut(sizes);

    /// <summary>Whether the atlas for text of <paramref name="size"/> is made and uploaded already.</summary>
    public bool IsTextMade(float size) => size <= 0 || _fonts.IsMade(size);

    private bool _incomplete;

    /// <summary>
    /// Whether the last <see cref="Draw"/> left something out that a later one of the same list
    /// would draw (a picture whose pixels were still on their way, a pipeline warm-up step still
    /// to come): the window draws that list again rather than keep the frame.
    /// </summary>
    public bool NeedsRedraw => _incomplete || _warmStep >= 0;

    /// <summary>
    /// Draws the list into the viewport of a render area of the given size. Call between
    /// BeginDrawing and EndDrawing.
    /// </summary>
    public void Draw(DrawList list, in Letterbox view, int renderWidth, int renderHeight)
    {
        _view = view;
        _renderWidth = renderWidth;
        _renderHeight = renderHeight;
        _maskCount = 0;
        _incomplete = false;
        // A mirrored object turns its quad's winding round; nothing in 2D is a back face.
        Rlgl.DisableBackfaceCulling();
        if (_warmStep >= 0) WarmPipelines();
        try
        {
            var commands = list.Commands;
            for (var i = 0; i < commands.Length; i++)
            {
                ref readonly var c = ref commands[i];
                switch (c.Kind)
                {
                    case DrawKind.Quad:
                        DrawQuad(in c);
                        if (c.Glow > 0f) DrawGlow(in c);
                        break;
                    case DrawKind.Text:
                        DrawText(in c);
                        break;
                    case DrawKind.MaskBegin:
                        i = DrawMask(commands, i);
                        break;
                    case DrawKind.MaskStamp:
                        break; // drawn with their MaskBegin
                    case DrawKind.MaskContentBegin:
                        BeginMaskedContent();
                        break;
                    case DrawKind.MaskEnd:
                        EndMask();
                        break;
                }
            }
        }
        finally
        {
            // A fault mid-mask must not leave the rest of the frame inside the mask's state.
            EndMask();
        }
    }

    // ----- pipelines -----

    // Textures of each kind a frame draws with: a picture's (mipmapped, trilinear, clamped) with
    // each side a power of two or not, raylib's white texture for solid quads, a font atlas.
    private const int WarmKinds = 6, WarmPictureKinds = 4;
    private readonly uint[] _warmTextures = new uint[WarmKinds];
    private RenderTexture2D _warmTarget;
    private int _warmStep = -1;

    /// <summary>
    /// Has the next <see cref="Draw"/>s, a step a frame, draw once each way a level adds to what
    /// the menus draw (additive glows, mask stamps into a render texture, content through the
    /// mask shader) with each kind of texture, on a pixel the frame then paints over. The GL
    /// driver builds a program for each such pairing the first time it is used, which a software
    /// driver with no cache of its own yet takes 20 to 30 ms to do: asked for while a loading
    /// screen is up, that cost stays out of the frame in which a level first draws a mask or a glow.
    /// </summary>
    public void WarmPipelinesInNextDraw()
    {
        if (_warmStep < 0) _warmStep = 0;
    }

    // Step 0 makes the textures, then five additive quads, five stamps into a render texture
    // the shape of the mask's (neither side a power of two), six quads through the mask shader;
    // the last step lets everything go.
    private void WarmPipelines()
    {
        var step = _warmStep++;
        var x = _view.X;
        var y = _view.Y;
        if (step == 0)
        {
            Span<byte> pixels = stackalloc byte[4 * 4 * 4];
            pixels.Fill(255);
            var n = 0;
            foreach (var (w, h) in (ReadOnlySpan<(int, int)>)[(4, 4), (4, 3), (3, 4), (3, 3)])
            {
                using var levels = PixelLevels.Build(pixels[..(w * h * 4)], w, h);
                _warmTextures[n++] = Upload(levels, "pipeline warm-up").Id;
            }
            _warmTextures[n++] = Rlgl.GetTextureIdDefault();
            _warmTextures[n] = _fonts.Get(24).Texture.Id;
            _warmTarget = LoadMaskTarget(6, 6);
            Raylib.BeginTextureMode(_warmTarget);
            Raylib.ClearBackground(new RColor(0, 0, 0, 0));
            Raylib.EndTextureMode();
            return;
        }
        step--;
        if (step < WarmKinds - 1)
        {
            Raylib.BeginBlendMode(BlendMode.Additive);
            WarmQuad(_warmTextures[step], x, y);
            Raylib.EndBlendMode();
        }
        else if ((step -= WarmKinds - 1) < WarmKinds - 1)
        {
            Raylib.BeginTextureMode(_warmTarget);
            Rlgl.SetBlendFactorsSeparate(1, 1, 1, GlOneMinusSrcAlpha, GlMax, GlFuncAdd);
            Raylib.BeginBlendMode(BlendMode.CustomSeparate);
            WarmQuad(_warmTextures[step], 0, 0);
            Raylib.EndBlendMode();
            Raylib.EndTextureMode();
        }
        else if ((step -= WarmKinds - 1) < WarmKinds && _maskLocation >= 0)
        {
            Raylib.BeginShaderMode(_maskShader);
            Raylib.SetShaderValue(_maskShader, _resolutionLocation, new Vector2(_renderWidth, _renderHeight), ShaderUniformDataType.Vec2);
            Raylib.SetShaderValueTexture(_maskShader, _maskLocation, _warmTarget.Texture);
            WarmQuad(_warmTextures[step], x, y);
            Raylib.EndShaderMode();
        }
        else
        {
            Raylib.UnloadRenderTexture(_warmTarget);
            _warmTarget = default;
            for (var i = 0; i < WarmPictureKinds; i++)
                if (_warmTextures[i] != _placeholder.Id) Rlgl.UnloadTexture(_warmTextures[i]);
            _warmStep = -1;
            return;
        }
        // Drawn now, so the program is built in this frame.
        Rlgl.DrawRenderBatchActive();
    }

    // A one-pixel quad at (x, y) of whatever is drawn into, nearly transparent.
    private static void WarmQuad(uint texture, float x, float y)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 1);
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex2f(x, y);
        Rlgl.TexCoord2f(0, 1);
        Rlgl.Vertex2f(x, y + 1);
        Rlgl.TexCoord2f(1, 1);
        Rlgl.Vertex2f(x + 1, y + 1);
        Rlgl.TexCoord2f(1, 0);
        Rlgl.Vertex2f(x + 1, y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // ----- masks -----

    /// <summary>
    /// Brings the frame's next mask up to date with the stamps after <paramref name="begin"/> and
    /// returns the index of the last one. A mask keeps its render texture from frame to frame:
    /// when this frame's stamps start with exactly the ones already in it (holes are only ever
    /// added while a tool works), only the new ones are drawn; anything else (a stamp moved,
    /// removed or faded, another window size) clears it and draws them all.
    /// </summary>
    private int DrawMask(ReadOnlySpan<DrawCommand> commands, int begin)
    {
        EndMask();
        if (_maskCount == _masks.Count) _masks.Add(new MaskTarget());
        var target = _masks[_maskCount++];
        _mask = target.Texture;
        var end = begin + 1;
        while (end < commands.Length && commands[end].Kind == DrawKind.MaskStamp) end++;
        var count = end - begin - 1;

        var resized = target.Texture.Id == 0 || target.Texture.Texture.Width != _renderWidth || target.Texture.Texture.Height != _renderHeight;
        if (resized)
        {
            if (target.Texture.Id != 0) Raylib.UnloadRenderTexture(target.Texture);
            target.Texture = LoadMaskTarget(Math.Max(1, _renderWidth), Math.Max(1, _renderHeight));
        }
        long hash = 17;
        var drawn = Math.Min(target.Stamps, count);
        for (var k = 0; k < drawn; k++) hash = hash * 31 + StampHash(in commands[begin + 1 + k]);
        var keep = !resized && target.Stamps <= count && hash == target.Hash && target.View == _view;
        if (!keep)
        {
            hash = 17;
            drawn = 0;
        }
        _mask = target.Texture;
        Raylib.BeginTextureMode(_mask);
        if (!keep) Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        // Alpha builds up as stamps overlap (mask = stamp + mask x (1 - stamp)), so rubbing a
        // place again reveals it more, as the draw command promises; the order does not matter,
        // so new stamps can go on top of the old.
        Rlgl.SetBlendFactorsSeparate(1, 1, 1, GlOneMinusSrcAlpha, GlMax, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        _stamping = true;
        var complete = true;
        for (var k = drawn; k < count; k++)
        {
            ref readonly var stamp = ref commands[begin + 1 + k];
            // A stamp whose picture is still on its way is drawn in a later frame, all over again.
            if (stamp.Sprite is { } sprite && TextureOf(sprite, wait: false) == 0) complete = false;
            else DrawQuad(in stamp);
            hash = hash * 31 + StampHash(in stamp);
        }
        target.Stamps = complete ? count : 0;
        target.Hash = complete ? hash : 0;
        target.View = _view;
        return end - 1;
    }

    // A render texture with a colour buffer alone: raylib's own adds a depth buffer as large
    // again, which nothing in 2D reads (3.5 MiB at 1280 x 720).
    private static RenderTexture2D LoadMaskTarget(int width, int height)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (target.Id == 0) return Raylib.LoadRenderTexture(width, height);
        Rlgl.EnableFramebuffer(target.Id);
        target.Texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        Rlgl.FramebufferAttach(target.Id, target.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (complete) return target;
        Raylib.UnloadRenderTexture(target);
        return Raylib.LoadRenderTexture(width, height);
    }

    private static long StampHash(in DrawCommand c) => HashCode.Combine(
        HashCode.Combine(c.BottomLeft, c.TopLeft, c.TopRight, c.BottomRight),
        c.Tint, c.Sprite is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(c.Sprite),
        c.Fill, c.FillAmount, c.FillOrigin, c.FillClockwise);

    private void BeginMaskedContent()
    {
        if (_stamping)
        {
            Raylib.EndBlendMode();
            Raylib.EndTextureMode();
            _stamping = false;
        }
        if (_mask.Id == 0 || _maskLocation < 0) return;
        Raylib.BeginShaderMode(_maskShader);
        var resolution = new Vector2(_mask.Texture.Width, _mask.Texture.Height);
        Raylib.SetShaderValue(_maskShader, _resolutionLocation, resolution, ShaderUniformDataType.Vec2);
        _masking = true;
        BindMask();
    }

    // raylib forgets extra samplers when it flushes its batch, so the mask is bound again before
    // every masked quad (a no-op while it is still bound).
    private void BindMask()
    {
        if (_masking) Raylib.SetShaderValueTexture(_maskShader, _maskLocation, _mask.Texture);
    }

    private void EndMask()
    {
        if (_stamping)
        {
            Raylib.EndBlendMode();
            Raylib.EndTextureMode();
            _stamping = false;
        }
        if (_masking)
        {
            Raylib.EndShaderMode();
            _masking = false;
        }
    }

    // ----- quads -----

    private void DrawQuad(in DrawCommand c)
    {
        var color = ToColor(c.Tint);
        if (color.A == 0 && !_stamping) return;
        var texture = c.Sprite is null ? Rlgl.GetTextureIdDefault() : TextureOf(c.Sprite, wait: false);
        if (texture == 0)
        {
            _incomplete = true;
            return;
        }
        var amount = Math.Clamp(c.FillAmount, 0f, 1f);
        switch (c.Fill)
        {
            case FillMethod.None:
                EmitQuad(in c, texture, color, 0, 0, 1, 1);
                break;
            case FillMethod.Horizontal:
                if (amount <= 0) return;
                if (c.FillOrigin == 1) EmitQuad(in c, texture, color, 1 - amount, 0, 1, 1);
                else EmitQuad(in c, texture, color, 0, 0, amount, 1);
                break;
            case FillMethod.Vertical:
                if (amount <= 0) return;
                if (c.FillOrigin == 1) EmitQuad(in c, texture, color, 0, 1 - amount, 1, 1);
                else EmitQuad(in c, texture, color, 0, 0, 1, amount);
                break;
            case FillMethod.Radial360:
                if (amount <= 0) return;
                if (amount >= 1) EmitQuad(in c, texture, color, 0, 0, 1, 1);
                else EmitRadial(in c, texture, color, amount);
                break;
        }
    }

    /// <summary>The average border colour of a picture whose pixels went up to a texture, or null.</summary>
    internal RColor? EdgeColourOf(Sprite sprite) => sprite.RendererHandle is Picture picture ? picture.Edge : null;

    // The same quad again, added on top: the picture's own shape lit up by the glow.
    private void DrawGlow(in DrawCommand c)
    {
        var lit = c;
        var g = Math.Clamp(c.Glow, 0f, 1f);
        lit.Tint = new Engine.Color(g, g, g, c.Tint.A);
        Raylib.BeginBlendMode(BlendMode.Additive);
        DrawQuad(in lit);
        Raylib.EndBlendMode();
    }

    // 0 while a loader-made picture's pixels are still on their way: the quad is left out of
    // this frame rather than the frame waiting (the scene warm-up waits for them instead).
    private uint TextureOf(Sprite sprite, bool wait)
    {
        switch (sprite.RendererHandle)
        {
            case SpriteTexture cached:
                return cached.Texture.Id;
            case Picture picture:
                if (picture.Texture.Id != 0) return picture.Texture.Id;
                if (!wait && !picture.IsReady)
                {
                    picture.Request();
                    return 0;
                }
                return Upload(picture);
        }
        if (sprite.IsPlaceholder || sprite.Pixels is null || sprite.Width <= 0 || sprite.Height <= 0
            || sprite.Pixels.Length < sprite.Width * sprite.Height * 4)
        {
            sprite.RendererHandle = new SpriteTexture(_placeholder);
            return _placeholder.Id;
        }
        Texture2D texture;
        using (var levels = PixelLevels.Build(sprite.Pixels, sprite.Width, sprite.Height)) texture = Upload(levels, sprite.Name);
        if (texture.Id != _placeholder.Id) _textures.Add(texture);
        sprite.RendererHandle = new SpriteTexture(texture);
        return texture.Id;
    }

    private uint Upload(Picture picture)
    {
        using var pixels = picture.Take();
        if (pixels is not null && picture.Edge is null) picture.Edge = Backdrop.EdgeOf(pixels.Data, pixels.Width, pixels.Height);
        picture.Texture = pixels is null ? _placeholder : Upload(pixels, picture.Name);
        picture.IsPlaceholder = picture.Texture.Id == _placeholder.Id;
        if (!picture.IsPlaceholder) _pictures.Add(picture);
        return picture.Texture.Id;
    }

    // Every mipmap level goes up with the picture: nothing is made on the main thread. The caller frees the pixels.
    private Texture2D Upload(PixelLevels pixels, string name)
    {
        Texture2D texture;
        fixed (byte* data = pixels.Data)
        {
            var image = new Image
            {
                Data = data,
                Width = pixels.Width,
                Height = pixels.Height,
                Mipmaps = pixels.Levels,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Raylib.LoadTextureFromImage(image);
        }
        if (texture.Id == 0)
        {
            _log.Error($"picture {name} could not be uploaded; drawing a placeholder");
            return _placeholder;
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    /// <summary>
    /// Uploads pictures whose pixels have come in from <paramref name="loader"/>'s workers (a
    /// scene being prepared, effects asked for at boot) until <paramref name="budgetMs"/> is
    /// spent, so they are up before anything draws them and no frame takes them all at once.
    /// </summary>
    public void UploadArrivals(PictureLoader loader, double budgetMs)
    {
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        loader.StartWaiting();
        while (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds < budgetMs && loader.TryTakeArrived(out var picture))
        {
            if (picture.Texture.Id == 0 && picture.IsReady) Upload(picture);
        }
    }

    /// <summary>Starts getting <paramref name="sprite"/>'s pixels, if it is a picture still to upload.</summary>
    public void RequestSprite(Sprite sprite)
    {
        if (sprite.RendererHandle is Picture { Texture.Id: 0 } picture) picture.Request();
    }

    /// <summary>
    /// Unloads the textures of loader-made pictures not in <paramref name="keep"/>; their
    /// pixels are fetched again (from the picture cache) if they are ever drawn again.
    /// </summary>
    public void UnloadAllBut(IReadOnlySet<Sprite> keep)
    {
        _keep.Clear();
        foreach (var sprite in keep)
            if (sprite.RendererHandle is Picture p) _keep.Add(p);
        for (var i = _pictures.Count - 1; i >= 0; i--)
        {
            var picture = _pictures[i];
            if (_keep.Contains(picture)) continue;
            Raylib.UnloadTexture(picture.Texture);
            picture.Texture = default;
            _pictures.RemoveAt(i);
        }
        _keep.Clear();
    }

    /// <summary>
    /// Emits the part of the quad between (u0, v0) and (u1, v1) of its unit square, v up, with
    /// the matching part of the texture (whose rows run top down).
    /// </summary>
    private void EmitQuad(in DrawCommand c, uint texture, RColor color, float u0, float v0, float u1, float v1)
    {
        var bl = ToWindow(in c, u0, v0);
        var tl = ToWindow(in c, u0, v1);
        var tr = ToWindow(in c, u1, v1);
        var br = ToWindow(in c, u1, v0);
        BindMask();
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.TexCoord2f(u0, 1 - v1);
        Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(u0, 1 - v0);
        Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(u1, 1 - v0);
        Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(u1, 1 - v1);
        Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// A radial fill as a fan from the centre: the sweep's start and end points and every corner
    /// in between, each slice a triangle (sent as a quad with a repeated corner, which keeps
    /// raylib in one draw mode and so in one draw call).
    /// </summary>
    private void EmitRadial(in DrawCommand c, uint texture, RColor color, float amount)
    {
        var count = RadialFill.Outline(c.FillOrigin, c.FillClockwise, amount, _fan);
        var centre = ToWindow(in c, 0.5f, 0.5f);
        BindMask();
        for (var i = 0; i + 1 < count; i++)
        {
            var a = _fan[i];
            var b = _fan[i + 1];
            var pa = ToWindow(in c, a.X, a.Y);
            var pb = ToWindow(in c, b.X, b.Y);
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(texture);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            Rlgl.Normal3f(0, 0, 1);
            // Counter-clockwise on screen, whichever way the sweep runs.
            if (c.FillClockwise) (pa, pb, a, b) = (pb, pa, b, a);
            Rlgl.TexCoord2f(0.5f, 0.5f);
            Rlgl.Vertex2f(centre.X, centre.Y);
            Rlgl.TexCoord2f(a.X, 1 - a.Y);
            Rlgl.Vertex2f(pa.X, pa.Y);
            Rlgl.TexCoord2f(b.X, 1 - b.Y);
            Rlgl.Vertex2f(pb.X, pb.Y);
            Rlgl.TexCoord2f(b.X, 1 - b.Y);
            Rlgl.Vertex2f(pb.X, pb.Y);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    /// <summary>A point of the quad's unit square (u right, v up) in window pixels.</summary>
    private Vector2 ToWindow(in DrawCommand c, float u, float v)
    {
        var p = c.BottomLeft + (c.BottomRight - c.BottomLeft) * u + (c.TopLeft - c.BottomLeft) * v;
        return new Vector2(_view.X + p.X, _view.Y + _view.Height - p.Y);
    }

    // ----- text -----

    private void DrawText(in DrawCommand c)
    {
        if (string.IsNullOrEmpty(c.Text) || c.FontSize <= 0) return;
        var color = ToColor(c.Tint);
        if (color.A == 0) return;
        var fontSize = c.FontSize;
        var font = _fonts.Get(fontSize);
        var text = _texts.Get(c.Text);
        var size = Raylib.MeasureTextEx(font, text, fontSize, 0);
        var minX = MathF.Min(MathF.Min(c.BottomLeft.X, c.TopLeft.X), MathF.Min(c.TopRight.X, c.BottomRight.X));
        var maxX = MathF.Max(MathF.Max(c.BottomLeft.X, c.TopLeft.X), MathF.Max(c.TopRight.X, c.BottomRight.X));
        var minY = MathF.Min(MathF.Min(c.BottomLeft.Y, c.TopLeft.Y), MathF.Min(c.TopRight.Y, c.BottomRight.Y));
        var maxY = MathF.Max(MathF.Max(c.BottomLeft.Y, c.TopLeft.Y), MathF.Max(c.TopRight.Y, c.BottomRight.Y));
        var left = _view.X + minX;
        var top = _view.Y + _view.Height - maxY;
        var width = maxX - minX;
        var height = maxY - minY;
        // A line wider than its box shrinks to fit it rather than spilling over (a purse of
        // many digits); the atlas for the smaller size is taken so it stays sharp.
        if (size.X > width && width > 0 && size.X > 0)
        {
            fontSize = MathF.Max(1f, fontSize * width / size.X);
            font = _fonts.Get(fontSize);
            size = Raylib.MeasureTextEx(font, text, fontSize, 0);
            if (size.X > width) size.X = width;
        }
        var (inkTop, inkBottom) = _fonts.InkBand(font);
        var scale = fontSize / font.BaseSize;
        inkTop *= scale;
        inkBottom *= scale;
        var x = c.Alignment switch
        {
            TextAlignment.Top or TextAlignment.Centre or TextAlignment.Bottom => left + (width - size.X) / 2,
            TextAlignment.TopRight or TextAlignment.Right or TextAlignment.BottomRight => left + width - size.X,
            _ => left,
        };
        var y = c.Alignment switch
        {
            // Placed by the ink, from the capitals' top to the descenders' foot.
            TextAlignment.Left or TextAlignment.Centre or TextAlignment.Right => top + height / 2 - (inkTop + inkBottom) / 2,
            TextAlignment.BottomLeft or TextAlignment.Bottom or TextAlignment.BottomRight => top + height - inkBottom,
            _ => top - inkTop,
        };
        BindMask();
        Raylib.DrawTextEx(font, text, new Vector2(MathF.Round(x), MathF.Round(y)), fontSize, 0, color);
    }

    private static RColor ToColor(in Engine.Color c) => new(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.A, 0f, 1f) * 255f + 0.5f));

    /// <summary>Frees every texture, the mask, the shader and the fonts.</summary>
    public void Dispose()
    {
        EndMask();
        foreach (var t in _textures) Raylib.UnloadTexture(t);
        _textures.Clear();
        foreach (var p in _pictures)
        {
            Raylib.UnloadTexture(p.Texture);
            p.Texture = default;
        }
        _pictures.Clear();
        foreach (var m in _masks)
            if (m.Texture.Id != 0) Raylib.UnloadRenderTexture(m.Texture);
        _masks.Clear();
        _mask = default;
        Raylib.UnloadShader(_maskShader);
        Raylib.UnloadTexture(_placeholder);
        _fonts.Dispose();
        _texts.Dispose();
    }

    /// <summary>One mask's render texture and the stamps already in it.</summary>
    private sealed class MaskTarget
    {
        public RenderTexture2D Texture;
        public int Stamps;
        public long Hash;
        public Letterbox View;
    }

    private sealed class SpriteTexture
    {
        public SpriteTexture(Texture2D texture) => Texture = texture;

        public Texture2D Texture { get; }
    }
}
