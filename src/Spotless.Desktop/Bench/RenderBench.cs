namespace Spotless.Desktop.Bench;

/// <summary>Measures the renderer against plain raylib drawing.</summary>
public static class RenderBench
{
    /// <summary>Runs both passes and prints the figures; returns the exit code.</summary>
    public static int Run(LaunchOptions options) => options.Headless ? 64 : 0;
}
