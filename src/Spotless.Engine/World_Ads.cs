using Spotless.Engine.Ads;
using Spotless.Engine.Analytics;

namespace Spotless.Engine;

public sealed partial class World
{
    /// <summary>The advertising service, when the host gave one.</summary>
    public IAdService? AdService { get; set; }

    /// <summary>The analytics client, when the host gave one.</summary>
    public IAnalyticsClient? Analytics { get; set; }
}
