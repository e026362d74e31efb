using System.Numerics;
using Spotless.Engine.Rendering;
using Spotless.Engine.UI;

namespace Spotless.Engine.Ads;

/// <summary>
/// The house ads' layer: a canvas above every other (reference 1280 x 720, so its units are the
/// banners' device-independent pixels), kept across scene loads. It holds the banner views and
/// the full-screen advert, which covers the screen with a backdrop that takes every press
/// while it is up. An interstitial offers its close button after <see cref="InterstitialCloseSeconds"/>,
/// an app-open advert at once; a rewarded format counts down <see cref="RewardSeconds"/>, grants
/// the reward, then offers close. A click on the creative is reported and opens nothing. Presses
/// in the advert's first <see cref="PressGuardSeconds"/> are ignored, as they were most likely
/// meant for the screen it came up over. While an advert is up it takes every key from the game;
/// Esc closes it where its close button is offered. An advert destroyed while it shows closes as
/// if its close button were pressed. Its frame step also runs the service's main-thread queue and
/// due answers. Times are real time.
/// </summary>
public sealed class HouseAdLayer : Component, IKeyHolder
{
    /// <summary>Real seconds after an advert appears during which presses on it are ignored.</summary>
    public const float PressGuardSeconds = 1f;

    /// <summary>Real seconds before an interstitial can be closed.</summary>
    public const float InterstitialCloseSeconds = 3f;

    /// <summary>Real seconds a rewarded format runs before it grants the reward.</summary>
    public const float RewardSeconds = 5f;

    private static readonly Color Ink = new(0.14f, 0.22f, 0.36f);
    private static readonly string[] CloseIn = Enumerable.Range(0, 10).Select(static s => $"Close in {s}").ToArray();
    private static readonly string[] RewardIn = Enumerable.Range(0, 10).Select(static s => $"Reward in {s} s").ToArray();
    private const string RewardEarned = "Reward earned! You can close this now";

    private readonly LocalAdService _service;
    private SceneObject? _screen;
    private Label? _headline, _line, _timer;
    private Image? _picture;
    private Button? _close;
    private HouseFullScreenAd? _ad;
    private float _elapsed;
    private bool _impressionSent, _rewardGranted;
    // A press that came down in the guard second: its click, whenever it comes, is ignored.
    private bool _earlyPress;
    private int _shownSecond = -1;

    internal HouseAdLayer(LocalAdService service) => _service = service;

    /// <summary>Whether a full-screen advert is up.</summary>
    public bool IsShowing => _ad is not null;

    /// <summary>The full-screen advert's close button while it can be pressed; null otherwise.</summary>
    public Button? CloseButton => _ad is not null && _close is { IsLive: true } close ? close : null;

    /// <summary>The full-screen advert's picture while one is up (a press on it is a click on the advert).</summary>
    public Image? Creative => _ad is not null ? _picture : null;

    /// <summary>Real seconds until the advert offers its close button (0 once it does).</summary>
    public float SecondsToClose => _ad is null ? 0f : Math.Max(0f, CloseAfter(_ad) - _elapsed);

    private static float CloseAfter(HouseFullScreenAd ad) => ad.Format switch
    {
        HouseAdFormat.AppOpen => 0f,
        HouseAdFormat.Interstitial => InterstitialCloseSeconds,
        _ => RewardSeconds,
    };

    /// <inheritdoc/>
    public bool HoldsKeys => _ad is not null;

    /// <summary>Whether presses on the advert are still ignored (its first second).</summary>
    public bool IgnoresPresses => _ad is not null && _elapsed < PressGuardSeconds;

    /// <inheritdoc/>
    public void TakeKeys(KeyPresses keys)
    {
        if (keys.Contains(Key.Escape) && CloseButton is not null) CloseNow();
    }

    /// <inheritdoc/>
    protected internal override void OnCreate() => World.AddKeyHolder(this);

    /// <inheritdoc/>
    protected internal override void OnDestroy() => SceneObject.World?.RemoveKeyHolder(this);

    /// <inheritdoc/>
    protected internal override void OnFrame()
    {
        _service.FrameStep();
        if (_ad is null) return;
        // Pointer events run before frame steps: a click this frame has already seen the flag.
        if (!World.Input.PointerHeld) _earlyPress = false;
        else if (IgnoresPresses) _earlyPress = true;
        _elapsed += Time.RealDeltaTime;
        if (!_impressionSent)
        {
            _impressionSent = true;
            _ad.RaiseImpression();
            if (_ad is null) return;
        }
        var ad = _ad;
        if (ad.IsRewarded && !_rewardGranted && _elapsed >= RewardSeconds - 1e-4f)
        {
            _rewardGranted = true;
            _timer!.Text = RewardEarned;
            ad.OnReward?.Invoke(new AdReward("coins", 1));
        }
        var left = SecondsToClose;
        if (left <= 0f)
        {
            if (_close is { } close && !close.SceneObject.ActiveSelf)
            {
                close.SceneObject.SetActive(true);
                if (!ad.IsRewarded) _timer!.Text = "";
            }
            return;
        }
        // Whole seconds left, allowing for the rounding of summed frame times.
        var second = Math.Min(9, (int)MathF.Ceiling(left - 1e-3f));
        if (second == _shownSecond) return;
        _shownSecond = second;
        _timer!.Text = ad.IsRewarded ? RewardIn[second] : CloseIn[second];
    }

    internal void Open(HouseFullScreenAd ad)
    {
        var screen = _screen ??= BuildScreen();
        _ad = ad;
        _elapsed = 0f;
        _impressionSent = false;
        _rewardGranted = false;
        _earlyPress = false;
        _shownSecond = -1;
        _picture!.Sprite = World.Assets.GetSprite(ad.Creative.Sprite);
        _headline!.Text = ad.Creative.Headline;
        _line!.Text = ad.Creative.Line;
        _timer!.Text = "";
        _close!.SceneObject.SetActive(CloseAfter(ad) <= 0f);
        screen.SetAsLastSibling();
        screen.SetActive(true);
        // The advert takes the pointer: a drag under way ends where it is.
        World.Pointer.Cancel();
    }

    // Destroyed while it shows: it closes, so whoever showed it hears of the close.
    internal void Forget(HouseFullScreenAd ad)
    {
        if (_ad == ad) Close();
    }

    private void Close()
    {
        var ad = _ad;
        if (ad is null) return;
        _ad = null;
        _screen?.SetActive(false);
        ad.RaiseClosed();
    }

    private bool PressCounts => _ad is not null && !IgnoresPresses && !_earlyPress;

    private void CloseNow()
    {
        if (PressCounts) Close();
    }

    private void ClickCreative()
    {
        if (PressCounts) _ad!.RaiseClicked();
    }

    private SceneObject BuildScreen()
    {
        var screen = Child(SceneObject, "Full_Screen_Ad", Vector2.Zero, Vector2.Zero, stretch: true);
        // The backdrop takes every press that misses the advert's own controls.
        Child(screen, "Backdrop", Vector2.Zero, Vector2.Zero, stretch: true).AddComponent(new Image { Color = new Color(0.06f, 0.09f, 0.17f, 0.9f) });
        var card = Child(screen, "Creative", new Vector2(0, -8), new Vector2(1000, 562));
        _picture = (Image)card.AddComponent(new Image());
        // A press on the creative is an advert click: the keyboard focus leaves it to the pointer.
        var creative = card.AddComponent<Button>();
        creative.Focusable = false;
        creative.AddListener(ClickCreative);
        _headline = Text(card, "Headline", new Vector2(0, -170), new Vector2(900, 64), 46, Ink);
        _line = Text(card, "Line", new Vector2(0, -226), new Vector2(900, 40), 26, Ink);
        Badge(screen, new Vector2(24, -20), new Vector2(64, 34), 22, corner: new Vector2(0, 1));
        var close = Child(screen, "Close", new Vector2(-44, -40), new Vector2(56, 56), anchor: new Vector2(1, 1));
        close.AddComponent(new Image { Sprite = World.Assets.GetSprite(_service.Art.Close) });
        _close = close.AddComponent<Button>();
        _close.AddListener(CloseNow);
        _timer = Text(screen, "Timer", new Vector2(-420, -40), new Vector2(640, 40), 24, Color.White, anchor: new Vector2(1, 1));
        _timer.Alignment = TextAlignment.Right;
        screen.SetActive(false);
        return screen;
    }

    internal SceneObject BuildBanner(AdSize size, AdPosition position)
    {
        var view = new SceneObject(size.Height > AdSize.Banner.Height ? "Rect_Banner" : "Banner");
        view.SetParent(SceneObject, keepWorldPosition: false);
        HouseBannerView.Anchor(view.AddComponent<UiRect>(), size, position);
        view.AddComponent(new Image());
        var rectangle = size.Height > AdSize.Banner.Height;
        if (rectangle)
        {
            Text(view, "Headline", new Vector2(0, -62), new Vector2(280, 32), 22, Ink);
            Text(view, "Line", new Vector2(0, -92), new Vector2(280, 24), 14, Ink);
            Badge(view, new Vector2(8, -8), new Vector2(34, 20), 13, corner: new Vector2(0, 1));
        }
        else
        {
            Text(view, "Headline", new Vector2(24, 8), new Vector2(250, 24), 17, Ink);
            // The smallest text the house ads show: at 720p a smaller size drops below readable.
            Text(view, "Line", new Vector2(24, -12), new Vector2(250, 20), 14, Ink);
            Badge(view, new Vector2(4, -4), new Vector2(24, 15), 10, corner: new Vector2(0, 1));
        }
        // A full-screen advert stays in front of banners made after it.
        _screen?.SetAsLastSibling();
        return view;
    }

    internal void Fill(SceneObject view, HouseAdCreative creative)
    {
        view.GetComponent<Image>()!.Sprite = World.Assets.GetSprite(creative.Sprite);
        view.FindChild("Headline")!.GetComponent<Label>()!.Text = creative.Headline;
        view.FindChild("Line")!.GetComponent<Label>()!.Text = creative.Line;
    }

    private void Badge(SceneObject parent, Vector2 at, Vector2 size, float fontSize, Vector2 corner)
    {
        var badge = Child(parent, "Ad_Badge", at + new Vector2(corner.X == 0 ? size.X / 2 : -size.X / 2, corner.Y == 1 ? -size.Y / 2 : size.Y / 2), size, anchor: corner);
        badge.AddComponent(new Image { Sprite = World.Assets.GetSprite(_service.Art.Badge), RaycastTarget = false });
        Text(badge, "Text", Vector2.Zero, size, fontSize, Color.White).Text = "Ad";
    }

    private static Label Text(SceneObject parent, string name, Vector2 at, Vector2 size, float fontSize, Color color, Vector2? anchor = null) =>
        (Label)Child(parent, name, at, size, anchor: anchor).AddComponent(new Label { Text = "", FontSize = fontSize, Color = color, RaycastTarget = false });

    private static SceneObject Child(SceneObject parent, string name, Vector2 at, Vector2 size, bool stretch = false, Vector2? anchor = null)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, keepWorldPosition: false);
        var rect = o.AddComponent<UiRect>();
        if (stretch)
        {
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.One;
            rect.SizeDelta = Vector2.Zero;
            return o;
        }
        var a = anchor ?? new Vector2(0.5f, 0.5f);
        rect.AnchorMin = a;
        rect.AnchorMax = a;
        rect.AnchoredPosition = at;
        rect.SizeDelta = size;
        return o;
    }
}
