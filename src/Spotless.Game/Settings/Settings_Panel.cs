using Spotless.Engine;
using Spotless.Engine.Assets;
using Spotless.Engine.UI;
using Spotless.Game.Flow;
using Spotless.Game.Sound;
using Spotless.Game.Text;

namespace Spotless.Game.Settings;

/// <summary>
/// The settings screen, opened from the main menu's gear and from a level's settings slide:
/// music and effects volume (heard at once, saved when the slider is let go), full screen,
/// reduce motion, adverts (from the next launch), the language and "Reset progress" behind a question. The
/// designed sound switch stays where it was and still mutes everything. Esc closes the question
/// first, then the screen.
/// </summary>
public sealed class Settings_Panel : Component
{
    /// <summary>Music volume slider.</summary>
    public Slider? music_Slider;

    /// <summary>Effects volume slider.</summary>
    public Slider? effects_Slider;

    /// <summary>The music volume in per cent, beside its slider.</summary>
    public Label? music_Value;

    /// <summary>The effects volume in per cent, beside its slider.</summary>
    public Label? effects_Value;

    /// <summary>The full-screen switch's picture.</summary>
    public Image? full_Screen_Switch;

    /// <summary>The reduce-motion switch's picture.</summary>
    public Image? reduce_Motion_Switch;

    /// <summary>The adverts switch's picture.</summary>
    public Image? ads_Switch;

    /// <summary>Picture 0 shows a switch off, picture 1 on.</summary>
    public Sprite[] switch_Sprites = Array.Empty<Sprite>();

    /// <summary>The "reset all progress?" question.</summary>
    public SceneObject? reset_Question;

    // Effects played once the slider is let go, so the player hears the new level.
    private Action<float>? _musicMoved;
    private Action<float>? _effectsMoved;
    private Action<float>? _musicSet;
    private Action<float>? _effectsSet;

    /// <summary>Whether the screen is open.</summary>
    public bool IsOpen => SceneObject.ActiveSelf;

    /// <summary>The world's open settings screen, or null.</summary>
    public static Settings_Panel? OpenIn(World world)
    {
        var panel = world.FindComponent<Settings_Panel>();
        return panel is { IsOpen: true } ? panel : null;
    }

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        _musicMoved ??= v => Heard(v, GameSettings.EffectsVolume(World) / 100f);
        _effectsMoved ??= v => Heard(GameSettings.MusicVolume(World) / 100f, v);
        _musicSet ??= v =>
        {
            GameSettings.SetVolume(World, GameSettings.MusicVolumeKey, Percent(v));
            Log.Info($"settings: music volume {Percent(v)} %");
        };
        _effectsSet ??= v =>
        {
            GameSettings.SetVolume(World, GameSettings.EffectsVolumeKey, Percent(v));
            Log.Info($"settings: effects volume {Percent(v)} %");
            Zem_SoundManager.Of(World).Instance?.Bubble();
        };
        music_Slider?.AddListener(_musicMoved);
        music_Slider?.AddReleaseListener(_musicSet);
        effects_Slider?.AddListener(_effectsMoved);
        effects_Slider?.AddReleaseListener(_effectsSet);
    }

    // F11 switches full screen behind the screen's back too: its switch follows the window.
    /// <inheritdoc/>
    protected override void OnFrame() => ShowSwitch(full_Screen_Switch, World.App?.IsFullScreen ?? false);

    /// <summary>Opens the screen showing the settings as stored.</summary>
    public void Open()
    {
        SceneObject.SetActive(true);
        reset_Question?.SetActive(false);
        Refresh();
        Log.Info("settings opened");
    }

    /// <summary>Closes the screen (the question with it).</summary>
    public void Close()
    {
        reset_Question?.SetActive(false);
        SceneObject.SetActive(false);
        Log.Info("settings closed");
    }

    /// <summary>What Esc does while the screen is open: closes the question, else the screen.</summary>
    public void Back()
    {
        if (reset_Question is { ActiveSelf: true }) Reset_No();
        else Close();
    }

    /// <summary>Switches full screen on or off.</summary>
    public void Full_Screen()
    {
        World.App?.ToggleFullScreen();
        Refresh();
    }

    /// <summary>Switches reduce motion on or off; menu pictures and tools obey it from their next frame.</summary>
    public void Reduce_Motion()
    {
        GameSettings.SetReduceMotion(World, !GameSettings.ReduceMotion(World));
        Log.Info(GameSettings.ReduceMotion(World) ? "settings: reduce motion on" : "settings: reduce motion off");
        Refresh();
    }

    /// <summary>Switches the adverts on or off for the next launch.</summary>
    public void Ads()
    {
        var on = !GameSettings.AdsOn(Preferences.StoreOf(World));
        GameSettings.SetAdsOn(World, on);
        Log.Info(on ? "settings: adverts on from the next launch" : "settings: adverts off from the next launch");
        Refresh();
    }

    /// <summary>The language button: on to the next language; every text shown follows at once.</summary>
    public void Language()
    {
        Strings.SetLanguage(World, Strings.NextLanguage(World));
        Refresh();
    }

    /// <summary>"Reset progress": asks first.</summary>
    public void Reset_Progress() => reset_Question?.SetActive(true);

    /// <summary>Reset confirmed: <see cref="Progress.Reset"/>, and the question closes.</summary>
    public void Reset_Yes()
    {
        Progress.Reset(World);
        reset_Question?.SetActive(false);
    }

    /// <summary>Reset cancelled: the question closes.</summary>
    public void Reset_No() => reset_Question?.SetActive(false);

    private void Refresh()
    {
        if (music_Slider is not null) music_Slider.Value = GameSettings.MusicVolume(World) / 100f;
        if (effects_Slider is not null) effects_Slider.Value = GameSettings.EffectsVolume(World) / 100f;
        ShowPercent(music_Value, GameSettings.MusicVolume(World));
        ShowPercent(effects_Value, GameSettings.EffectsVolume(World));
        ShowSwitch(full_Screen_Switch, World.App?.IsFullScreen ?? false);
        ShowSwitch(reduce_Motion_Switch, GameSettings.ReduceMotion(World));
        ShowSwitch(ads_Switch, GameSettings.AdsOn(Preferences.StoreOf(World)));
    }

    private void Heard(float music, float effects)
    {
        Zem_SoundManager.Of(World).Instance?.Apply_Volumes(Percent(music), Percent(effects));
        ShowPercent(music_Value, Percent(music));
        ShowPercent(effects_Value, Percent(effects));
    }

    private static int Percent(float share) => (int)MathF.Round(share * 100f);

    private void ShowPercent(Label? label, int percent)
    {
        if (label is not null) label.Text = Strings.Percent(World, percent);
    }

    private void ShowSwitch(Image? image, bool on)
    {
        var index = on ? 1 : 0;
        if (image is not null && switch_Sprites is not null && index < switch_Sprites.Length) image.Sprite = switch_Sprites[index];
    }
}
