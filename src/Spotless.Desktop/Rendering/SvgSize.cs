using System.Globalization;

namespace Spotless.Desktop.Rendering;

/// <summary>
/// A picture's natural size read from its root element's width and height (or its view box),
/// without drawing it: all a headless run needs, and what the window knows before the pixels
/// are ready. Units other than plain numbers or "px" give null; callers then parse the whole
/// picture.
/// </summary>
/// <remarks>
/// Only the root's start tag is read, by a small scanner of its own rather than an XML reader: a
/// run whose pictures all come from the cache then never loads the XML library (2.6 MiB, and its
/// code to compile) for a dozen attributes per scene. Whatever the scanner does not understand
/// (entities in a value, a malformed prolog) gives null, and the SVG library, which parses the
/// whole file, has the last word.
/// </remarks>
internal static class SvgSize
{
    /// <summary>The natural size of SVG text, or null when its root says none we can read.</summary>
    public static (int Width, int Height)? Read(string svgText)
    {
        if (!TryReadRoot(svgText, out var widthText, out var heightText, out var box)) return null;
        float? width = Length(widthText), height = Length(heightText);
        if (box is not null && (width is null || height is null))
        {
            var parts = box.Split(new[] { ' ', ',', '\t', '\n', '\r' }, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 4) return null;
            var boxWidth = Length(parts[2]);
            var boxHeight = Length(parts[3]);
            if (boxWidth is null || boxHeight is null) return null;
            // One side given: the other follows the view box's aspect.
            if (width is { } w) (width, height) = (w, w * boxHeight / boxWidth);
            else if (height is { } h) (width, height) = (h * boxWidth / boxHeight, h);
            else (width, height) = (boxWidth, boxHeight);
        }
        if (width is not { } fw || height is not { } fh) return null;
        var size = ((int)MathF.Ceiling(fw), (int)MathF.Ceiling(fh));
        return size.Item1 > 0 && size.Item2 > 0 ? size : null;
    }

    /// <summary>
    /// The root element's width, height and viewBox attributes as written (null where absent);
    /// false when the text's root is not an svg element or its start tag cannot be read.
    /// </summary>
    public static bool TryReadRoot(string text, out string? width, out string? height, out string? viewBox)
    {
        width = height = viewBox = null;
        var i = 0;
        if (text.Length > 0 && text[0] == '\uFEFF') i = 1;
        // The prolog: declaration, comments, processing instructions, a document type.
        while (true)
        {
            i = SkipSpace(text, i);
            if (i >= text.Length || text[i] != '<') return false;
            if (At(text, i, "<?")) i = After(text, i + 2, "?>");
            else if (At(text, i, "<!--")) i = After(text, i + 4, "-->");
            else if (At(text, i, "<!DOCTYPE")) i = AfterDocumentType(text, i + 9);
            else break;
            if (i < 0) return false;
        }
        var nameStart = ++i;
        while (i < text.Length && !char.IsWhiteSpace(text[i]) && text[i] != '>' && text[i] != '/') i++;
        var name = text.AsSpan(nameStart, i - nameStart);
        var colon = name.IndexOf(':');
        if (!(colon >= 0 ? name[(colon + 1)..] : name).SequenceEqual("svg")) return false;
        // Attributes up to the end of the start tag.
        while (true)
        {
            i = SkipSpace(text, i);
            if (i >= text.Length) return false;
            if (text[i] == '>' || At(text, i, "/>")) return true;
            var attributeStart = i;
            while (i < text.Length && text[i] != '=' && !char.IsWhiteSpace(text[i]) && text[i] != '>') i++;
            var attribute = text.AsSpan(attributeStart, i - attributeStart);
            i = SkipSpace(text, i);
            if (i >= text.Length || text[i] != '=' || attribute.IsEmpty) return false;
            i = SkipSpace(text, i + 1);
            if (i >= text.Length || (text[i] != '"' && text[i] != '\'')) return false;
            var end = text.IndexOf(text[i], i + 1);
            if (end < 0) return false;
            var value = text.AsSpan(i + 1, end - i - 1);
            if (value.IndexOfAny('<', '&') >= 0) return false; // entities are the XML parser's to expand
            if (attribute.SequenceEqual("width")) width = value.ToString();
            else if (attribute.SequenceEqual("height")) height = value.ToString();
            else if (attribute.SequenceEqual("viewBox")) viewBox = value.ToString();
            i = end + 1;
        }
    }

    private static bool At(string text, int i, string what) => string.CompareOrdinal(text, i, what, 0, what.Length) == 0;

    private static int SkipSpace(string text, int i)
    {
        while (i < text.Length && char.IsWhiteSpace(text[i])) i++;
        return i;
    }

    private static int After(string text, int from, string end)
    {
        var at = text.IndexOf(end, from, StringComparison.Ordinal);
        return at < 0 ? -1 : at + end.Length;
    }

    // A document type may carry an internal subset in brackets, with quoted text in it.
    private static int AfterDocumentType(string text, int i)
    {
        var depth = 0;
        for (; i < text.Length; i++)
        {
            var c = text[i];
            if (c is '"' or '\'')
            {
                i = text.IndexOf(c, i + 1);
                if (i < 0) return -1;
            }
            else if (c == '[') depth++;
            else if (c == ']') depth--;
            else if (c == '>' && depth <= 0) return i + 1;
        }
        return -1;
    }

    private static float? Length(string? text)
    {
        if (text is null) return null;
        text = text.Trim();
        if (text.EndsWith("px", StringComparison.Ordinal)) text = text[..^2];
        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0 && float.IsFinite(v) ? v : null;
    }
}
