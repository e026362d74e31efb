namespace Spotless.Engine.Ads;

/// <summary>Where a banner sits on the screen.</summary>
public enum AdPosition
{
    /// <summary>Top edge, centred.</summary>
    Top,
    /// <summary>Bottom edge, centred.</summary>
    Bottom,
    /// <summary>Top-left corner.</summary>
    TopLeft,
    /// <summary>Top-right corner.</summary>
    TopRight,
    /// <summary>Bottom-left corner.</summary>
    BottomLeft,
    /// <summary>Bottom-right corner.</summary>
    BottomRight,
    /// <summary>The middle of the screen.</summary>
    Center,
}

/// <summary>A banner's size in device-independent pixels (1/720 of the window's height, times 720).</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The standard banner, 320 x 50.</summary>
    public static AdSize Banner => new(320, 50);

    /// <summary>The medium rectangle, 300 x 250.</summary>
    public static AdSize MediumRectangle => new(300, 250);
}

/// <summary>What an ad load asks for: for now, only targeting keywords.</summary>
public sealed class AdRequest
{
    private readonly List<string> _keywords = new();

    /// <summary>The targeting keywords, in the order added.</summary>
    public IReadOnlyList<string> Keywords => _keywords;

    /// <summary>Adds a targeting keyword; returns the request.</summary>
    public AdRequest AddKeyword(string keyword)
    {
        _keywords.Add(keyword);
        return this;
    }
}

/// <summary>Why an ad did not load or open; only its text is used.</summary>
public sealed class AdError
{
    /// <summary>Creates an error.</summary>
    public AdError(int code, string message)
    {
        Code = code;
        Message = message;
    }

    /// <summary>The service's code for the failure.</summary>
    public int Code { get; }

    /// <summary>What went wrong, in words.</summary>
    public string Message { get; }

    /// <inheritdoc/>
    public override string ToString() => $"Code: {Code}, Message: {Message}";
}

/// <summary>The outcome of the ad service's initialisation: one line per ad source.</summary>
public sealed class AdInitStatus
{
    /// <summary>Creates a status.</summary>
    public AdInitStatus(string description) => Description = description;

    /// <summary>What initialised, in words.</summary>
    public string Description { get; }

    /// <inheritdoc/>
    public override string ToString() => Description;
}

/// <summary>What a rewarded advert grants.</summary>
public readonly record struct AdReward(string Type, double Amount);

/// <summary>Whether the player is looking at the game.</summary>
public enum AppState
{
    /// <summary>The window lost focus or was minimised.</summary>
    Background,
    /// <summary>The window is in front again.</summary>
    Foreground,
}
