using Raylib_cs;
using SkiaSharp;
using Spotless.Engine;
using Spotless.Game.Flow;

namespace Spotless.Desktop.Rendering;

/// <summary>
/// The window's postcard camera: when the game asks, the frame just drawn is read back and kept,
/// scaled to <see cref="ShotWidth"/> x <see cref="ShotHeight"/>, as the level's "before" or
/// "after"; saving lays the two out side by side under the level's title, its coins and the
/// day, and writes the PNG to the user's pictures folder (<see cref="PostcardFile"/>).
/// </summary>
internal sealed class WindowPostcards : IPostcardCamera
{
    /// <summary>The size each picture is kept at.</summary>
    public const int ShotWidth = 640, ShotHeight = 360;

    /// <summary>The card's size.</summary>
    public const int CardWidth = 2 * ShotWidth + 3 * Margin, CardHeight = PicturesTop + ShotHeight + 90;

    private const int Margin = 40, PicturesTop = 170;

    // The two pictures as RGBA bytes, made at the first one: the picture library is loaded only
    // when a postcard is saved, not in every window run.
    private byte[]? _before, _after;
    private readonly string _fontPath;
    private readonly Func<string?> _folder;
    private bool _hasBefore, _hasAfter;
    private int _asked;

    /// <summary>A camera whose cards use the font at <paramref name="fontPath"/> and are saved where <paramref name="folder"/> says (null: nowhere, with the reason logged).</summary>
    public WindowPostcards(string fontPath, Func<string?>? folder = null)
    {
        _fontPath = fontPath;
        _folder = folder ?? PostcardFile.DefaultFolder;
    }

    /// <inheritdoc/>
    public void Take(bool after) => _asked = after ? 2 : Math.Max(_asked, 1);

    /// <inheritdoc/>
    public void Clear() => _hasBefore = _hasAfter = false;

    /// <summary>Called by the window once the frame is drawn and before it is shown: keeps it when the game asked for it.</summary>
    /// <summary>Whether a picture of the next drawn frame is waiting to be taken (the window then draws it).</summary>
    public bool IsAsked => _asked != 0;

    public void CaptureIfAsked(in Letterbox view)
    {
        if (_asked == 0) return;
        var after = _asked == 2;
        _asked = 0;
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Keep(ref image, view, after ? _after ??= new byte[ShotBytes] : _before ??= new byte[ShotBytes])) return;
            if (after) _hasAfter = true;
            else _hasBefore = true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private const int ShotBytes = ShotWidth * ShotHeight * 4;

    // The game's part of the screen (the letterbox's bars left out), scaled down by the window library.
    private static unsafe bool Keep(ref Image image, in Letterbox view, byte[] into)
    {
        if (image.Data == null || image.Format != PixelFormat.UncompressedR8G8B8A8) return false;
        Raylib.ImageCrop(ref image, new Rectangle(view.X, view.Y, view.Width, view.Height));
        Raylib.ImageResize(ref image, ShotWidth, ShotHeight);
        if (image.Data == null || image.Width != ShotWidth || image.Height != ShotHeight) return false;
        new ReadOnlySpan<byte>(image.Data, ShotBytes).CopyTo(into);
        return true;
    }

    /// <inheritdoc/>
    public string? Save(PostcardCard card, out string? problem)
    {
        if (!_hasBefore || !_hasAfter)
        {
            problem = "the level was not pictured from its start";
            return null;
        }
        using var bitmap = Compose(card);
        using var png = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        var folder = _folder();
        if (folder is null)
        {
            problem = "there is no home folder to put it in";
            return null;
        }
        var name = $"{card.Scene} {card.Taken.ToString("yyyy-MM-dd HH-mm-ss", System.Globalization.CultureInfo.InvariantCulture)}";
        var path = PostcardFile.Write(folder, name, png.AsSpan(), out problem);
        return path is null ? null : PostcardFile.ForPlayer(path);
    }

    /// <summary>The card: title and coins over the two pictures, each in a white frame with its caption below.</summary>
    internal SKBitmap Compose(PostcardCard card)
    {
        var bitmap = new SKBitmap(CardWidth, CardHeight, SKColorType.Rgba8888, SKAlphaType.Opaque);
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(new SKColor(0xFF, 0xF8, 0xEC));
        using var typeface = SKTypeface.FromFile(_fontPath) ?? SKTypeface.Default;
        using var title = new SKFont(typeface, 52);
        using var small = new SKFont(typeface, 30);
        using var ink = new SKPaint { Color = new SKColor(0x23, 0x39, 0x5B), IsAntialias = true };
        using var frame = new SKPaint { Color = SKColors.White };
        using var shadow = new SKPaint { Color = new SKColor(0, 0, 0, 40) };
        canvas.DrawText(card.Title, CardWidth / 2f, 82, SKTextAlign.Center, title, ink);
        canvas.DrawText(card.Paid, CardWidth / 2f, 130, SKTextAlign.Center, small, ink);
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None);
        var shotInfo = new SKImageInfo(ShotWidth, ShotHeight, SKColorType.Rgba8888, SKAlphaType.Opaque);
        for (var i = 0; i < 2; i++)
        {
            var left = Margin + i * (ShotWidth + Margin);
            var picture = SKRect.Create(left, PicturesTop, ShotWidth, ShotHeight);
            var border = SKRect.Inflate(picture, 8, 8);
            canvas.DrawRect(SKRect.Create(border.Left + 4, border.Top + 6, border.Width, border.Height), shadow);
            canvas.DrawRect(border, frame);
            using var shot = SKImage.FromPixelCopy(shotInfo, (i == 0 ? _before : _after) ?? new byte[ShotBytes], ShotWidth * 4);
            canvas.DrawImage(shot, picture, sampling);
            canvas.DrawText(i == 0 ? PostcardText.Before : PostcardText.After, picture.MidX, picture.Bottom + 52, SKTextAlign.Center, small, ink);
        }
        return bitmap;
    }

}
