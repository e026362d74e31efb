using System.Text;
using System.Text.Json;
using Spotless.Engine;

namespace Spotless.Desktop.Hosting;

/// <summary>
/// Where the window was and how large, and whether it filled the screen, kept in
/// <see cref="FileName"/> in the data folder so the next launch opens the same way. The file
/// is written whole to a temporary file and renamed over the old one, so a crash leaves the
/// old or the new placement, never half of one; the rename replaces a link rather than
/// writing where it points. A file that cannot be read or makes no sense is ignored with one
/// warning line, and the window opens at its default size.
/// </summary>
/// <remarks>Format: <c>{ "x": 10, "y": 20, "width": 1280, "height": 720, "fullScreen": false }</c>; x and y are the
/// window's top-left corner on the desktop, width and height its inner size in pixels.</remarks>
internal readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool FullScreen)
{
    /// <summary>The file's name in the data folder.</summary>
    public const string FileName = "window.json";

    /// <summary>Smallest and largest sizes and offsets taken from the file.</summary>
    public const int MinWidth = 320, MinHeight = 180, MaxSide = 16384;

    /// <summary>The placement kept in <paramref name="folder"/>, or null (none, or unusable: logged).</summary>
    public static WindowPlacement? Load(string folder, Log log)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists && info.LinkTarget is null) return null;
            if (info.LinkTarget is not null) return Ignore(log, path, "is a link");
            if (info.Length > 4096) return Ignore(log, path, "is too large");
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Ignore(log, path, "is not a JSON object");
            int? Int(string name) => root.TryGetProperty(name, out var v) && v.TryGetInt32(out var n) ? n : null;
            var (x, y, w, h) = (Int("x"), Int("y"), Int("width"), Int("height"));
            if (x is null || y is null || w is null || h is null) return Ignore(log, path, "lacks a whole-number x, y, width or height");
            if (w < MinWidth || h < MinHeight || w > MaxSide || h > MaxSide || Math.Abs(x.Value) > MaxSide || Math.Abs(y.Value) > MaxSide)
                return Ignore(log, path, $"holds an unusable size or place ({w} x {h} at {x}, {y})");
            var full = root.TryGetProperty("fullScreen", out var f) && f.ValueKind == JsonValueKind.True;
            return new WindowPlacement(x.Value, y.Value, w.Value, h.Value, full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return Ignore(log, path, $"cannot be read ({e.Message})");
        }
    }

    /// <summary>Writes the placement to <paramref name="folder"/>; false (logged) on failure.</summary>
    public bool Save(string folder, Log log)
    {
        var path = Path.Combine(folder, FileName);
        var temp = Path.Combine(folder, $"{FileName}.{Environment.ProcessId}.tmp");
        var text = string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{{ \"x\": {X}, \"y\": {Y}, \"width\": {Width}, \"height\": {Height}, \"fullScreen\": {(FullScreen ? "true" : "false")} }}\n");
        try
        {
            File.Delete(temp); // a leftover, or a link someone put in its place: never written through
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(Encoding.UTF8.GetBytes(text));
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"the window's size and place could not be saved to {path} ({e.Message})");
            try { File.Delete(temp); }
            catch (IOException) { }
            return false;
        }
    }

    /// <summary>
    /// This placement fitted to a monitor of <paramref name="monitorWidth"/> x <paramref name="monitorHeight"/>
    /// at (<paramref name="monitorX"/>, <paramref name="monitorY"/>): no larger than the monitor, and
    /// centred on it when less than a quarter of the window would be on it.
    /// </summary>
    public WindowPlacement FitTo(int monitorX, int monitorY, int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0) return this;
        var w = Math.Min(Width, monitorWidth);
        var h = Math.Min(Height, monitorHeight);
        var seenW = Math.Min(X + w, monitorX + monitorWidth) - Math.Max(X, monitorX);
        var seenH = Math.Min(Y + h, monitorY + monitorHeight) - Math.Max(Y, monitorY);
        var onScreen = seenW > 0 && seenH > 0 && (long)seenW * seenH * 4 >= (long)w * h;
        return onScreen
            ? this with { Width = w, Height = h }
            : this with { X = monitorX + (monitorWidth - w) / 2, Y = monitorY + (monitorHeight - h) / 2, Width = w, Height = h };
    }

    private static WindowPlacement? Ignore(Log log, string path, string why)
    {
        log.Warning($"{path} {why}; the window opens at its default size");
        return null;
    }
}
