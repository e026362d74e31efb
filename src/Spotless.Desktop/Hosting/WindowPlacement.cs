using System.Text;
using System.Text.Json;
using Spotless.Engine;
using Spotless.Engine.Persistence;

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

    /// <summary>The longest file read; the game's own is under a hundred bytes.</summary>
    public const int MaxFileBytes = 4096;

    /// <summary>
    /// The placement kept in <paramref name="folder"/>, or null (none, or unusable: logged). Any
    /// value of the wrong type (a number in quotes, null, an array, a number past 32 bits or with
    /// a fraction) makes the whole file unusable: one warning, and the window opens at its default.
    /// </summary>
    public static WindowPlacement? Load(string folder, Log log)
    {
        var path = Path.Combine(folder, FileName);
        byte[] bytes;
        try
        {
            bytes = NoFollowFile.ReadAll(path, MaxFileBytes);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Ignore(log, path, $"cannot be read ({e.Message})");
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Ignore(log, path, "is not a JSON object");
            int x = 0, y = 0, w = 0, h = 0;
            var full = false;
            var why = Whole(root, "x", out x) ?? Whole(root, "y", out y) ?? Whole(root, "width", out w)
                ?? Whole(root, "height", out h) ?? Flag(root, "fullScreen", out full);
            if (why is not null) return Ignore(log, path, why);
            if (w < MinWidth || h < MinHeight || w > MaxSide || h > MaxSide || Math.Abs(x) > MaxSide || Math.Abs(y) > MaxSide)
                return Ignore(log, path, $"holds an unusable size or place ({w} x {h} at {x}, {y})");
            return new WindowPlacement(x, y, w, h, full);
        }
        catch (JsonException e)
        {
            return Ignore(log, path, $"is not valid JSON ({e.Message})");
        }
    }

    private static string? Whole(JsonElement root, string name, out int value)
    {
        value = 0;
        if (!root.TryGetProperty(name, out var v)) return $"lacks \"{name}\"";
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out value)) return null;
        return $"holds {Kind(v)} for \"{name}\", where a whole number of pixels belongs";
    }

    // Missing means windowed.
    private static string? Flag(JsonElement root, string name, out bool value)
    {
        value = false;
        if (!root.TryGetProperty(name, out var v)) return null;
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False)
        {
            value = v.ValueKind == JsonValueKind.True;
            return null;
        }
        return $"holds {Kind(v)} for \"{name}\", where true or false belongs";
    }

    private static string Kind(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => "a string",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        _ => "a number that is not a 32-bit whole number",
    };

    /// <summary>
    /// This placement brought within what <see cref="Load"/> takes, so that what is saved always
    /// comes back: a window dragged down to a sliver is kept at the smallest size, not forgotten.
    /// </summary>
    public WindowPlacement Clamped() => new(
        Math.Clamp(X, -MaxSide, MaxSide), Math.Clamp(Y, -MaxSide, MaxSide),
        Math.Clamp(Width, MinWidth, MaxSide), Math.Clamp(Height, MinHeight, MaxSide), FullScreen);

    /// <summary>Writes the placement to <paramref name="folder"/>; false (logged) on failure.</summary>
    public bool Save(string folder, Log log)
    {
        var path = Path.Combine(folder, FileName);
        var temp = Path.Combine(folder, $"{FileName}.{Environment.ProcessId}.tmp");
        var kept = Clamped();
        var text = string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{{ \"x\": {kept.X}, \"y\": {kept.Y}, \"width\": {kept.Width}, \"height\": {kept.Height}, \"fullScreen\": {(FullScreen ? "true" : "false")} }}\n");
        try
        {
            File.Delete(temp); // a leftover, or a link someone put in its place: never written through
            using (var stream = NoFollowFile.CreateNew(temp))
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
