/*
 * Checks how an AudioSource drives the voices of its world's audio device: starting, restarting,
 * muting, stopping and letting go. The constructor puts a FakeAudioDevice into a fresh World, and
 * the tests then read the voices and the list of calls it recorded. Source makes an object with a
 * clip ready to play. Play, Stop, Mute and Volume act at once, while play-on-awake and destruction
 * need a world step, so those tests call Step before they assert.
 */
using Spotless.Engine.Assets;
using Spotless.Engine.Audio;

namespace Spotless.Engine.Tests.Audio;

public class AudioSourceTests
{
    private const float Frame = 1f / 60f;

    private readonly World _world = new();
    private readonly FakeAudioDevice _device = new();
    private readonly AudioClip _clip = new("Sounds/soap", Array.Empty<byte>(), 2f);

    /// <summary>
    /// xUnit makes a new instance for each test, so world, device and recorded calls start empty
    /// every time.
    /// </summary>
    public AudioSourceTests() => _world.Audio = _device;

    /// <summary>
    /// Leaves PlayOnAwake at its default, which is off: a source from here stays silent until Play
    /// is called, even when the world steps.
    /// </summary>
    private AudioSource Source(bool loop = false)
    {
        var source = _world.CreateObject("Soap").AddComponent<AudioSource>();
        source.Clip = _clip;
        source.Loop = loop;
        return source;
    }

    [Fact]
    public void Play_starts_from_the_beginning_and_a_second_play_restarts_on_a_new_voice()
    {
        var source = Source(loop: true);
        source.Volume = 0.5f;

        source.Play();
        Assert.True(source.IsPlaying);
        // Kept because Last moves on to the new voice at the second Play; without it the old voice
        // could not be checked.
        var first = _device.Last;
        Assert.Equal((_clip, 0.5f, true), (first.Clip, first.Volume, first.Loop));

        // Restarting must end the old voice as well as start a new one, or two loops would sound
        // together; the playing count of 1 shows both.
        source.Play();
        Assert.False(first.Playing);
        Assert.NotSame(first, _device.Last);
        Assert.Equal(1, _device.PlayingCount);

        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0, _device.PlayingCount);
    }

    [Fact]
    public void Muting_keeps_the_voice_running_silently_and_unmuting_brings_it_back()
    {
        var source = Source(loop: true);
        source.Volume = 0.8f;
        source.Play();
        var voice = _device.Last;

        // Muting sets the voice's volume to 0 and does not stop it, so IsPlaying stays true and
        // the sound keeps its place.
        source.Mute = true;
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, voice.Volume);

        source.Volume = 0.4f; // remembered, still silent
        Assert.Equal(0f, voice.Volume);

        source.Mute = false;
        Assert.True(voice.Playing);
        Assert.Equal(0.4f, voice.Volume);
        // Still one voice in all: unmuting turned the running one up to the latest volume, 0.4,
        // and did not play the clip again.
        Assert.Single(_device.Voices);
    }

    [Fact]
    public void A_sound_started_while_muted_plays_at_volume_zero()
    {
        var source = Source();
        source.Mute = true;
        source.Play();
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, _device.Last.Volume);
    }

    /// <summary>
    /// Not a number has no nearest bound, and a plain min and max could let it through, so it has
    /// its own case: it becomes 0, silence.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Volume_is_kept_within_zero_and_one(float set, float expected)
    {
        var source = Source();
        source.Volume = set;
        Assert.Equal(expected, source.Volume);
    }

    /// <summary>
    /// Each case takes the source out of play by another road, and all must end with no voice
    /// running. A loop is used because it would never end by itself and hide a missing stop.
    /// </summary>
    [Theory]
    [InlineData("disable")]
    [InlineData("deactivate object")]
    [InlineData("destroy component")]
    [InlineData("destroy object")]
    [InlineData("load another scene")]
    public void Leaving_the_game_stops_the_voice(string how)
    {
        _world.Scenes.Register("Empty", w => new SceneObject("Nothing"));
        var source = Source(loop: true);
        // The source lives through a whole frame first, so it is a started component that leaves
        // and not one that never began.
        _world.Step(InputSnapshot.Idle, Frame);
        source.Play();

        switch (how)
        {
            case "disable": source.Enabled = false; break;
            case "deactivate object": source.SceneObject.SetActive(false); break;
            case "destroy component": _world.Destroy(source); break;
            case "destroy object": _world.Destroy(source.SceneObject); break;
            case "load another scene": _world.Scenes.Load("Empty"); break;
        }
        // Destruction is carried out at the end of a frame, so the voice is checked only after one
        // more step.
        _world.Step(InputSnapshot.Idle, Frame);

        Assert.Equal(0, _device.PlayingCount);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_disabled_source_does_not_start()
    {
        var source = Source();
        source.Enabled = false;
        source.Play();
        Assert.Empty(_device.Voices);
    }

    [Fact]
    public void Without_a_clip_play_and_stop_do_nothing()
    {
        var source = _world.CreateObject("Empty").AddComponent<AudioSource>();
        source.Play();
        source.Stop();
        Assert.False(source.HasClip);
        Assert.False(source.IsPlaying);
        // The list of calls is empty, not just the list of voices: without a clip even Stop sends
        // nothing to the device. No step is taken, as that would record an update.
        Assert.Empty(_device.Calls);
    }

    [Fact]
    public void A_voice_that_ran_out_is_let_go_and_never_stopped_later()
    {
        var source = Source();
        source.Play();
        var id = _device.Last.Id;
        // Ends the voice from the device's side, as when a one-shot reaches its end, without the
        // source being told.
        _device.Finish(id);

        Assert.False(source.IsPlaying);
        source.Stop();
        source.Volume = 0.3f;
        // The source must forget the finished voice's id: neither the Stop nor the volume change
        // above may reach the device with it.
        Assert.DoesNotContain($"stop {id}", _device.Calls);
        Assert.DoesNotContain(_device.Calls, c => c.StartsWith("volume", StringComparison.Ordinal));
    }

    [Fact]
    public void Play_on_awake_plays_at_the_first_frame_and_again_when_re_enabled()
    {
        var quiet = Source();
        var awake = Source(loop: true);
        awake.PlayOnAwake = true;
        // Setting PlayOnAwake alone starts nothing; the sound waits for the first step.
        Assert.Empty(_device.Voices);

        _world.Step(InputSnapshot.Idle, Frame);
        Assert.True(awake.IsPlaying);
        Assert.False(quiet.IsPlaying);

        awake.Enabled = false;
        awake.Enabled = true;
        Assert.True(awake.IsPlaying);
        // Voices also holds those that have stopped: one from the first frame and one from
        // re-enabling, which plays at once without a step.
        Assert.Equal(2, _device.Voices.Count);
    }

    [Fact]
    public void The_world_updates_its_audio_device_once_a_frame()
    {
        for (var i = 0; i < 3; i++) _world.Step(InputSnapshot.Idle, Frame);
        Assert.Equal(3, _device.Calls.Count(c => c == "update"));
    }

    [Fact]
    public void Loops_started_before_the_sound_output_opened_carry_on_when_it_does()
    {
        var world = new World();
        // A new world already has an audio device, one that is not ready, so sources can call Play
        // before there is any output.
        Assert.False(world.Audio.IsReady);
        AudioSource Make(string name, bool loop)
        {
            var s = world.CreateObject(name).AddComponent<AudioSource>();
            s.Clip = _clip;
            s.Loop = loop;
            return s;
        }
        var music = Make("Music", loop: true);
        var mutedMusic = Make("Muted", loop: true);
        var stopped = Make("Stopped", loop: true);
        var chime = Make("Chime", loop: false);
        mutedMusic.Mute = true;
        foreach (var s in new[] { music, mutedMusic, stopped, chime }) s.Play();
        stopped.Stop();

        // Replacing the device is what hands the waiting loops over, inside the setter; no step is
        // needed.
        world.Audio = _device;

        // The music and the muted music come back (the mute kept); a stopped loop and a one-shot
        // that was due long ago stay silent.
        Assert.Equal(new[] { "play Sounds/soap 1 loop -> 1", "play Sounds/soap 0 loop -> 2" }, _device.Calls);
        Assert.True(music.IsPlaying);
        Assert.True(mutedMusic.IsPlaying);
        Assert.False(stopped.IsPlaying);
        Assert.False(chime.IsPlaying);

        // Setting the same device again changes nothing.
        world.Audio = _device;
        Assert.Equal(2, _device.Voices.Count);
    }
}
