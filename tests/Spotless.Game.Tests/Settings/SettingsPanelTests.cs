/*
 * Drives the settings screen as a player would, clicking buttons by scene path, nudging sliders
 * and pressing keys in scenes that ShippedGame loads. A test opens a scene, acts, lets the host
 * run some frames and then looks at the live components, the game's own store or a second store
 * read from the same folder. xUnit builds a new instance of the class for each test, so each has
 * its own game, which Dispose ends. Click, Keys and Escape run time after the input, so the checks
 * that follow see its result.
 */
using Spotless.Engine;
using Spotless.Engine.Audio;
using Spotless.Engine.Persistence;
using Spotless.Engine.UI;
using Spotless.Game.Ads;
using Spotless.Game.Coins;
using Spotless.Game.Flow;
using Spotless.Game.Settings;
using Spotless.Game.Sound;
using Spotless.Game.Tests.Ads;
using Spotless.Game.Tests.Flow;

namespace Spotless.Game.Tests.Settings;

/// <summary>The settings screen of the shipped game: volumes, reduce motion, adverts, the reset, and Esc.</summary>
public sealed class SettingsPanelTests : IDisposable
{
    private readonly ShippedGame _game = new();

    public void Dispose() => _game.Dispose();

    private SceneObject Find(string path) => _game.Find(path);

    /// <summary>
    /// Calls the button's own Click rather than pressing at a screen position, then runs half a
    /// second so that whatever the click started can play out.
    /// </summary>
    private void Click(string path)
    {
        Find(path).GetComponent<Button>()!.Click();
        _game.Host.StepSeconds(0.5);
    }

    /// <summary>
    /// Asserts that the screen is open before handing it over, so a broken way in fails here and
    /// not as a puzzling value later in the test.
    /// </summary>
    private Settings_Panel OpenFromMenu()
    {
        _game.Open("MainMenu");
        Click("Canvas/Settings");
        var panel = Find("Canvas/Settings_Panel").GetComponent<Settings_Panel>()!;
        Assert.True(panel.IsOpen);
        return panel;
    }

    /// <summary>
    /// Builds a second store over the same folder, so its values come from disk: a change still
    /// held only in the game's memory would not show up here.
    /// </summary>
    private PreferenceStore Reread() => new(_game.Folder, new Log());

    [Fact]
    public void The_volume_sliders_relevel_music_and_effects_at_once_and_the_sound_switch_still_mutes_everything()
    {
        var panel = OpenFromMenu();
        var sound = Zem_SoundManager.Of(_game.World).Instance!;
        // 0.45 and 0.9 are the levels of these two sources with both sliders at full; the slider's
        // value multiplies them.
        Assert.Equal(0.45f, sound.bg_Music!.Volume, 3);
        Assert.Equal(0.9f, sound.task_Complete!.Volume, 3);

        // Nudge is relative: 1 - 0.6 leaves 0.4, so the music plays at 0.45 * 0.4 = 0.18 and the
        // text reads 40%.
        panel.music_Slider!.Nudge(-0.6f);
        Assert.Equal(0.45f * 0.4f, sound.bg_Music.Volume, 3);
        Assert.Equal(0.9f, sound.task_Complete.Volume, 3);
        Assert.Equal("40%", panel.music_Value!.Text);
        // 1 - 0.75 leaves 0.25, which scales each effect from its own level: 0.9 becomes 0.225 and
        // 0.8 becomes 0.2. The music must stay at 0.18.
        panel.effects_Slider!.Nudge(-0.75f);
        Assert.Equal(0.9f * 0.25f, sound.task_Complete.Volume, 3);
        Assert.Equal(0.8f * 0.25f, sound.bubble!.Volume, 3);
        Assert.Equal(0.45f * 0.4f, sound.bg_Music.Volume, 3);
        // The store keeps whole percents, so slider values of 0.4 and 0.25 are saved as 40 and 25.
        var stored = Reread();
        Assert.Equal((40, 25), (stored.GetInt(GameSettings.MusicVolumeKey), stored.GetInt(GameSettings.EffectsVolumeKey)));

        // The designed switch mutes every source whatever its volume, and un-mutes at the chosen level.
        Click("Canvas/Sound_Slot/Sound_Toggle");
        // EffectiveVolume is the figure that drops to 0 under a mute. After the second click it is
        // back at 0.18 without the slider being touched.
        Assert.All(SourcesOf(sound), s => Assert.Equal(0f, s.EffectiveVolume));
        Click("Canvas/Sound_Slot/Sound_Toggle");
        Assert.Equal(0.45f * 0.4f, sound.bg_Music.EffectiveVolume, 3);
        Assert.Empty(_game.Problems);
    }

    [Fact]
    public void Stored_volumes_are_heard_from_the_start_and_out_of_range_ones_read_clamped()
    {
        // Both are written before the scene opens, so the sound manager starts with them. 20 gives
        // a factor of 0.2, while 250 lies above the range and counts as 100, which leaves the
        // effect at its full 0.9.
        _game.Store.SetInt(GameSettings.MusicVolumeKey, 20);
        _game.Store.SetInt(GameSettings.EffectsVolumeKey, 250);
        _game.Open("MainMenu");
        var sound = Zem_SoundManager.Of(_game.World).Instance!;
        Assert.Equal(0.45f * 0.2f, sound.bg_Music!.Volume, 3);
        Assert.Equal(0.9f, sound.task_Complete!.Volume, 3);

        Click("Canvas/Settings");
        var panel = Find("Canvas/Settings_Panel").GetComponent<Settings_Panel>()!;
        Assert.Equal(0.2f, panel.music_Slider!.Value, 3);
        Assert.Equal(1f, panel.effects_Slider!.Value, 3);
    }

    [Fact]
    public void Reduce_motion_holds_the_menu_still_from_the_next_frame_and_is_remembered()
    {
        var panel = OpenFromMenu();
        var title = Find("Canvas/Title").Transform;
        var play = Find("Canvas/Play").Transform;
        var heights = new HashSet<float>();
        // The title has to be seen moving first, or the stillness check below would also pass on a
        // menu that never moved.
        for (var i = 0; i < 30; i++)
        {
            _game.Host.StepFrame();
            heights.Add(title.LocalPosition.Y);
        }
        Assert.True(heights.Count > 10, "the title does not bob");

        Click("Canvas/Settings_Panel/Panel/Reduce_Motion/Switch");
        Assert.True(GameSettings.ReduceMotion(_game.World));
        Assert.Equal("UI/switch_on", panel.reduce_Motion_Switch!.Sprite!.Name);
        // Taken after Click has run its half second. From here both values must stay exactly equal
        // for 60 frames, with no tolerance.
        var rest = (title.LocalPosition, play.LocalScale);
        for (var i = 0; i < 60; i++)
        {
            _game.Host.StepFrame();
            Assert.Equal(rest, (title.LocalPosition, play.LocalScale));
        }
        Assert.Equal(1, Reread().GetInt(GameSettings.ReduceMotionKey));
    }

    [Fact]
    public void Reset_asks_first_then_takes_back_coins_and_cleared_modes_and_keeps_the_sound_and_the_other_settings()
    {
        var panel = OpenFromMenu();
        // The coins and the cleared mode are what the reset must take; the sound switched off and
        // the music at 50 are what it must leave. None of them is at its starting value, so either
        // outcome can be told apart.
        Zem_Game_Balance.Of(_game.World).Instance!.Add_Coins(120);
        Cleared_Modes.Mark(_game.World, 2);
        Click("Canvas/Sound_Slot/Sound_Toggle");
        panel.music_Slider!.Nudge(-0.5f);
        _game.Host.StepSeconds(2);

        Click("Canvas/Settings_Panel/Panel/Reset");
        Assert.True(panel.reset_Question!.ActiveSelf);
        Assert.Equal(120, Zem_Game_Balance.Of(_game.World).current_coins);
        // Neither showing the question nor answering No may touch the balance, in memory or on
        // disk.
        Click("Canvas/Settings_Panel/Reset_Question/Panel/No");
        Assert.False(panel.reset_Question.ActiveSelf);
        Assert.Equal(120, Reread().GetInt(Zem_Game_Balance.Key));

        Click("Canvas/Settings_Panel/Panel/Reset");
        Click("Canvas/Settings_Panel/Reset_Question/Panel/Yes");
        Assert.False(panel.reset_Question.ActiveSelf);
        Assert.True(panel.IsOpen);
        Assert.Equal(0, Zem_Game_Balance.Of(_game.World).current_coins);
        // Click has run only half a second in the same scene, so the counter on the menu follows
        // the reset without a reload.
        Assert.Equal("0", Find("Canvas/Purse/Coin_Counter/Count").GetComponent<Label>()!.Text);
        var stored = Reread();
        // The default of -1 tells a stored 0 from an absent key: the coins are written as 0,
        // whereas the cleared modes lose their key altogether.
        Assert.Equal(0, stored.GetInt(Zem_Game_Balance.Key, -1));
        Assert.False(stored.HasKey(Cleared_Modes.StoreKey));
        Assert.Equal((0, 50), (stored.GetInt(Zem_SoundManager.SoundKey, -1), stored.GetInt(GameSettings.MusicVolumeKey)));
        Assert.Empty(_game.Problems);
    }

    [Fact]
    public void Esc_closes_the_question_then_the_screen_before_it_does_what_it_did_before()
    {
        OpenFromMenu();
        Click("Canvas/Settings_Panel/Panel/Reset");
        var panel = Find("Canvas/Settings_Panel");
        var question = Find("Canvas/Settings_Panel/Reset_Question");
        var exit = Find("Canvas/Exit_Panel");

        // One press closes one layer: first the question, then the settings screen, and only the
        // third press reaches the menu's own use of Esc, the exit panel.
        Escape();
        Assert.Equal((true, false, false), (panel.ActiveSelf, question.ActiveSelf, exit.ActiveSelf));
        Escape();
        Assert.Equal((false, false), (panel.ActiveSelf, exit.ActiveSelf));
        Escape();
        Assert.True(exit.ActiveSelf);

        // A level's settings slide opens the same screen, and Esc closes it before the slide.
        _game.Open("Mode_0_0");
        var hud = _game.World.FindComponent<GameHandler>()!;
        Click("HUD/Settings");
        Click("HUD/Animate_Btns/Right_Btns/More_Settings");
        Assert.True(Find("HUD/Settings_Panel").ActiveSelf);
        Escape();
        Assert.False(Find("HUD/Settings_Panel").ActiveSelf);
        // The slide is still out, so the single press was used up by the screen on top of it.
        Assert.True(hud.IsSettingsOpen);
        Assert.Empty(_game.Problems);
    }

    [Fact]
    public void Adverts_switched_off_count_from_the_next_launch()
    {
        // Boots a separate world over the given store, which stands for the next launch; the game
        // already running in _game is not involved. The scripted advert service is in place before
        // Boot runs.
        static AdsManager Launch(PreferenceStore store)
        {
            var world = new World();
            world.AdService = new ScriptedAdService(world);
            SpotlessGame.Boot(world, store);
            return world.FindComponent<AdsManager>()!;
        }

        // Nothing has set the adverts key yet, so this pins the default: adverts are on.
        Assert.False(Launch(Reread()).withoutAds);
        var panel = OpenFromMenu();
        Assert.Equal("UI/switch_on", panel.ads_Switch!.Sprite!.Name);
        Click("Canvas/Settings_Panel/Panel/Ads/Switch");
        Assert.Equal("UI/switch_off", panel.ads_Switch.Sprite!.Name);
        // The key and the field have opposite senses: a stored 0 for adverts on gives withoutAds
        // true. The -1 shows that the 0 was really written.
        Assert.Equal(0, Reread().GetInt(GameSettings.AdsOnKey, -1));
        Assert.True(Launch(Reread()).withoutAds);

        Click("Canvas/Settings_Panel/Panel/Ads/Switch");
        Assert.False(Launch(Reread()).withoutAds);
    }

    [Fact]
    public void By_keyboard_the_screen_opens_its_sliders_move_and_a_level_s_task_is_never_focused()
    {
        _game.Open("MainMenu");
        var focus = _game.World.FindComponent<KeyboardFocus>()!;
        Keys(Key.Tab);
        Assert.Equal("Canvas/Play", focus.Focused!.SceneObject.Path);
        Keys(Key.Up);
        Assert.Equal("Canvas/Shop", focus.Focused!.SceneObject.Path);
        Keys(Key.Right);
        Assert.Equal("Canvas/Settings", focus.Focused!.SceneObject.Path);
        // Enter opens the screen over the menu, and the focus goes on to the screen's default: the music slider.
        Keys(Key.Enter);
        Assert.True(Find("Canvas/Settings_Panel").ActiveSelf);
        Assert.Equal("Canvas/Settings_Panel/Panel/Music/Slider", focus.Focused!.SceneObject.Path);
        // Two presses take the stored volume from 100 to 90, so one key press moves the slider by
        // 5 percent.
        Keys(Key.Left, Key.Left);
        Assert.Equal(90, _game.Store.GetInt(GameSettings.MusicVolumeKey));

        _game.Open("Mode_1_2");
        // Collects the paths that twelve Tab presses visit. Finding HUD/Settings among them shows
        // that the focus really travelled, which gives the check for the absent On_Off its
        // meaning.
        var seen = new HashSet<string>();
        Keys(Key.Tab);
        for (var i = 0; i < 12; i++)
        {
            seen.Add(focus.Focused!.SceneObject.Path);
            Keys(Key.Tab);
        }
        Assert.Contains("HUD/Settings", seen);
        Assert.DoesNotContain(seen, p => p.Contains("On_Off", StringComparison.Ordinal));
        Assert.Empty(_game.Problems);
    }

    /// <summary>
    /// Runs two frames after each key, so one press is dealt with before the next arrives; the
    /// focus steps above rely on that order.
    /// </summary>
    private void Keys(params Key[] keys)
    {
        foreach (var key in keys)
        {
            _game.Host.PressKey(key);
            _game.Host.StepFrames(2);
        }
    }

    /// <summary>
    /// Waits half a second instead of the two frames in Keys, so a closing panel has time to become
    /// inactive before ActiveSelf is read.
    /// </summary>
    private void Escape()
    {
        _game.Host.PressKey(Key.Escape);
        _game.Host.StepSeconds(0.5);
    }

    /// <summary>
    /// Looks at direct children only and skips those without an AudioSource.
    /// </summary>
    private static IEnumerable<AudioSource> SourcesOf(Zem_SoundManager sound)
    {
        for (var i = 0; i < sound.SceneObject.ChildCount; i++)
            if (sound.SceneObject.GetChild(i).GetComponent<AudioSource>() is { } s) yield return s;
    }
}
