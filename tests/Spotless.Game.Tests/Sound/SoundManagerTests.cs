/*
 * Tests Zem_SoundManager in a world made by SoundRig, whose audio lists each voice that starts, so
 * a test can check what played, in which order and how loud. Build makes the manager, and settings
 * it should start with go into the store before that call. The two stored switches work
 * differently: musicOn at 0 keeps sounds from starting and mutes the music, while soundOn at 0
 * mutes the sources but lets them run.
 */
using Spotless.Engine.Persistence;
using Spotless.Game.Sound;
using Spotless.Game.Tests.Flow;

namespace Spotless.Game.Tests.Sound;

public sealed class SoundManagerTests : IDisposable
{
    /// <summary>
    /// These are sent as messages, so each must match a method of the manager letter for letter,
    /// including the spelling paticle. The compiler does not check them, and the list has to be
    /// kept in step by hand.
    /// </summary>
    private static readonly string[] EveryOperation =
    [
        "Task_Complete", "Bubble", "Wrong", "Fix_Sound", "Random_Phrases_Music", "Random_Shouts_Music",
        "Soap", "Soap_Stop", "Shower", "Shower_Stop", "Rub", "Rub_Stop", "Liquid", "Liquid_Stop",
        "Iron", "Iron_Stop", "Shower_Without_paticle", "Shower_Without_paticle_Stop",
    ];

    private readonly SoundRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The enum's name doubles as the message, and adding _Stop gives the one that ends it. The
    /// second argument is the source's name, which begins in lower case: Shower_Without_paticle
    /// plays shower_Without_paticle.
    /// </summary>
    [Theory]
    [InlineData(SoundName.Soap, "soap")]
    [InlineData(SoundName.Shower, "shower")]
    [InlineData(SoundName.Rub, "rub")]
    [InlineData(SoundName.Liquid, "liquid")]
    [InlineData(SoundName.Iron, "iron")]
    [InlineData(SoundName.Shower_Without_paticle, "shower_Without_paticle")]
    public void A_work_sound_starts_and_stops_by_the_named_message_of_its_name(SoundName sound, string source)
    {
        var manager = _rig.Build();
        // The message goes to the object of the manager the world knows, and the next check shows
        // that this is the one just built.
        var target = Zem_SoundManager.Of(_rig.World).Instance!.SceneObject;
        Assert.Same(manager, Zem_SoundManager.Of(_rig.World).Instance);

        target.SendMessage(sound.ToString());
        Assert.Equal([source], _rig.Audio.Started);
        Assert.True(_rig.Sources[source].IsPlaying);

        target.SendMessage(sound + "_Stop");
        Assert.False(_rig.Sources[source].IsPlaying);
        Assert.Empty(_rig.F.Problems);
    }

    [Fact]
    public void A_scene_load_stops_every_looping_work_sound_a_tool_left_on_and_keeps_the_music()
    {
        var manager = _rig.Build();
        string[] work = ["soap", "shower", "rub", "liquid", "iron", "shower_Without_paticle"];
        // All six loops must be heard running before the load, or their silence afterwards would
        // prove nothing.
        foreach (var sound in Enum.GetValues<SoundName>()) manager.SceneObject.SendMessage(sound.ToString());
        _rig.Sources["bg_Music"].Play();
        Assert.All(work, w => Assert.True(_rig.Sources[w].IsPlaying));

        _rig.World.Scenes.Load("MainMenu");
        // Gives the load and the manager's answer to it two frames to happen.
        _rig.F.Host.StepFrames(2);

        Assert.All(work, w => Assert.False(_rig.Sources[w].IsPlaying, w));
        Assert.True(_rig.Sources["bg_Music"].IsPlaying);
        Assert.Same(manager, Zem_SoundManager.Of(_rig.World).Instance);
    }

    [Fact]
    public void A_second_start_restarts_the_clip_and_stopping_a_silent_source_changes_nothing()
    {
        var manager = _rig.Build();

        manager.Shower();
        _rig.F.Host.StepSeconds(1);
        // The second call starts a new voice and ends the first, so the list holds two entries but
        // only the later one plays and the sound never doubles.
        manager.Shower();

        Assert.Equal(["shower", "shower"], _rig.Audio.Started);
        Assert.False(_rig.Audio.Voices[0].Playing);
        Assert.True(_rig.Audio.Voices[1].Playing);

        // Liquid was never started, so stopping it must neither fail nor add a voice to the two.
        manager.Liquid_Stop();
        Assert.Equal(2, _rig.Audio.Voices.Count);
    }

    [Fact]
    public void With_the_music_switch_off_every_operation_is_shut_and_the_music_muted()
    {
        _rig.F.Store.SetInt("musicOn", 0);
        var manager = _rig.Build();
        // Played on the source itself, not through the manager. The count is taken afterwards, so
        // a voice started here is not blamed on the operations.
        manager.bg_Music!.Play();
        var before = _rig.Audio.Voices.Count;

        foreach (var operation in EveryOperation) manager.SceneObject.SendMessage(operation);

        Assert.Equal(before, _rig.Audio.Voices.Count);
        Assert.True(manager.bg_Music.Mute);
        // This switch mutes the music source alone; the effects are kept quiet by not being
        // started.
        Assert.False(manager.task_Complete!.Mute);
    }

    [Fact]
    public void Missing_sources_clips_and_an_empty_list_do_nothing()
    {
        // Covers three kinds of nothing to play: an empty phrase list, a source that is null and a
        // source without a clip. Each must be passed over without a voice or a logged problem.
        var manager = _rig.Build(phrases: 0);
        manager.soap = null;
        manager.wrong!.Clip = null;

        manager.Soap();
        manager.Wrong();
        manager.Random_Phrases_Music();
        manager.Random_Shouts_Music();

        Assert.Empty(_rig.Audio.Voices);
        Assert.Empty(_rig.F.Problems);
    }

    [Fact]
    public void A_random_phrase_is_the_entry_the_world_random_picks()
    {
        var manager = _rig.Build();
        _rig.World.Random = new Random(1234);
        // The same seed gives the same series, so the twin foretells each pick. Next(0, 4) leaves
        // out the 4 and yields phrase_0 to phrase_3. This holds only while the manager draws once
        // per phrase and nothing else draws from the world's random in between.
        var twin = new Random(1234);

        var expected = new List<string>();
        for (var i = 0; i < 8; i++)
        {
            expected.Add("phrase_" + twin.Next(0, 4));
            manager.Random_Phrases_Music();
        }

        Assert.Equal(expected, _rig.Audio.Started);
        // Guards against a seed that gives the same phrase eight times, which would not show any
        // choosing.
        Assert.True(expected.Distinct().Count() > 1);
    }

    [Fact]
    public void Sound_off_at_launch_mutes_every_direct_child_and_the_toggle_shows_picture_one()
    {
        _rig.F.Store.SetInt("soundOn", 0);
        _rig.F.Store.SetInt("musicOn", 1);
        var manager = _rig.Build();
        var (_, image, _, off) = _rig.Toggle();

        Assert.Equal(0, Zem_SoundManager.Of(_rig.World).sound_On);
        Assert.All(_rig.Sources.Values, s => Assert.True(s.Mute));
        Assert.Same(off, image!.Sprite);

        // Muting gates nothing: the effect plays, silently, and is heard once un-muted.
        manager.Task_Complete();
        manager.Soap();
        Assert.Equal([0f, 0f], _rig.Audio.Voices.ConvertAll(v => v.Volume));
        // Un-muting reaches voices already running: the soap started at volume 0 and now sounds at
        // 1 without being started again.
        manager.Un_Mute_All_Sounds();
        Assert.Equal(1f, _rig.Audio.Voices[1].Volume);
    }

    [Fact]
    public void First_press_writes_both_switches_and_flushes_and_a_second_press_undoes_it()
    {
        var manager = _rig.Build();
        var (toggle, image, on, off) = _rig.Toggle();
        Assert.Same(on, image!.Sprite);
        // Building the manager stores nothing: with the key absent, sound counts as on.
        Assert.False(_rig.F.Store.HasKey("soundOn"));

        toggle.GetComponent<Spotless.Engine.UI.Button>()!.Click();

        Assert.True(manager.task_Complete!.Mute);
        Assert.Same(off, image.Sprite);
        Assert.False(_rig.F.Store.HasUnflushedWrites);
        var disk = new PreferenceStore(_rig.F.Store.DataDirectory, _rig.World.Log);
        // Read back through a new store, where -1 would mean a key that never reached the disk.
        // The press turns soundOn to 0 and writes musicOn as 1.
        Assert.Equal((0, 1), (disk.GetInt("soundOn", -1), disk.GetInt("musicOn", -1)));

        // Calls the handler directly, where the first press went through the button; both must
        // lead to the same switch.
        toggle.Sound_ON_OFF();

        Assert.All(_rig.Sources.Values, s => Assert.False(s.Mute));
        Assert.Same(on, image.Sprite);
        Assert.Equal(1, new PreferenceStore(_rig.F.Store.DataDirectory, _rig.World.Log).GetInt("soundOn", -1));
    }

    [Fact]
    public void A_toggle_without_an_image_still_switches_mutes_and_saves()
    {
        var manager = _rig.Build();
        // With no image there is no picture to swap, and the mute and the stored value must come
        // through all the same.
        var (toggle, _, _, _) = _rig.Toggle(withImage: false);

        toggle.Sound_ON_OFF();

        Assert.True(manager.bubble!.Mute);
        Assert.Equal(0, _rig.F.Store.GetInt("soundOn", -1));
        Assert.Empty(_rig.F.Problems);
    }
}
