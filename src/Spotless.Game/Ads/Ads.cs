using Spotless.Engine;
using Spotless.Engine.Ads;

namespace Spotless.Game.Ads;

/// <summary>
/// Says which adverts its scene wants: when the scene starts it asks the registered
/// <see cref="AdsManager"/> for the flagged full-screen adverts and puts each banner into a
/// definite state, shown or hidden. Its operations can also be bound to the scene's controls.
/// With no manager registered it does nothing.
/// </summary>
public sealed class Ads : Component
{
    /// <summary>Ask for the app-open advert when the scene starts.</summary>
    public bool is_App_Open;
    /// <summary>Show the left banner (off: hide it).</summary>
    public bool is_left_Banner;
    /// <summary>Show the right banner (off: hide it).</summary>
    public bool is_right_Banner;
    /// <summary>Ask for the interstitial when the scene starts.</summary>
    public bool is_Interstitial;
    /// <summary>Show the rectangle banner at the bottom-left (off: hide it).</summary>
    public bool is_Rect_Banner;

    /// <inheritdoc/>
    protected override void OnSceneStart()
    {
        if (is_App_Open) Show_Open_App();
        if (is_Interstitial) Show_Interstitial();
        if (is_left_Banner) Show_Left_Banner();
        else Hide_Left_Banner();
        if (is_right_Banner) Show_Right_Banner();
        else Hide_Right_Banner();
        if (is_Rect_Banner) Show_Rect_Banner();
        else Hide_Rect_Banner();
    }

    private AdsManager? Manager => AdsManager.Of(World).instance;

    /// <summary>Asks for the app-open advert.</summary>
    public void Show_Open_App() => Manager?.ShowAppOpenAd();

    /// <summary>Shows the left banner.</summary>
    public void Show_Left_Banner() => Manager?.ShowBanner1();

    /// <summary>Hides the left banner.</summary>
    public void Hide_Left_Banner() => Manager?.HideBanner1();

    /// <summary>Shows the right banner.</summary>
    public void Show_Right_Banner() => Manager?.ShowBanner2();

    /// <summary>Hides the right banner.</summary>
    public void Hide_Right_Banner() => Manager?.HideBanner2();

    /// <summary>Shows the rectangle banner at the bottom-left.</summary>
    public void Show_Rect_Banner() => Manager?.ShowRectBanner(AdPosition.BottomLeft);

    /// <summary>Hides the rectangle banner.</summary>
    public void Hide_Rect_Banner() => Manager?.HideRectBanner();

    /// <summary>Asks for the interstitial.</summary>
    public void Show_Interstitial() => Manager?.ShowVantorInterstitial();
}
