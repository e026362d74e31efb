using System.Globalization;
using System.Xml;

namespace Spotless.Desktop.Rendering;

/// <summary>
/// A picture's natural size read from its root element's width and height (or its view box),
/// without drawing it: all a headless run needs, and what the window knows before the pixels
/// are ready. Units other than plain numbers or "px" give null; callers then parse the whole
/// picture.
/// </summary>
internal static class SvgSize
{
    private static readonly XmlReaderSettings Settings = new()
    {
        DtdProcessing = DtdProcessing.Ignore,
        XmlResolver = null,
        IgnoreComments = true,
        IgnoreProcessingInstructions = true,
        IgnoreWhitespace = true,
    };

    /// <summary>The natural size of SVG text, or null when its root says none we can read.</summary>
    public static (int Width, int Height)? Read(string svgText)
    {
        try
        {
            using var reader = XmlReader.Create(new StringReader(svgText), Settings);
            if (reader.MoveToContent() != XmlNodeType.Element || reader.LocalName != "svg") return null;
            float? width = Length(reader.GetAttribute("width")), height = Length(reader.GetAttribute("height"));
            if (reader.GetAttribute("viewBox") is { } box && (width is null || height is null))
            {
                var parts = box.Split(new[] { ' ', ',' }, StringSplitOptions.RemoveEmptyEntries);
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
        catch (XmlException)
        {
            return null;
        }
    }

    private static float? Length(string? text)
    {
        if (text is null) return null;
        text = text.Trim();
        if (text.EndsWith("px", StringComparison.Ordinal)) text = text[..^2];
        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0 && float.IsFinite(v) ? v : null;
    }
}
