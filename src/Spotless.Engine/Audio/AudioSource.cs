using Spotless.Engine.Assets;

namespace Spotless.Engine.Audio;

/// <summary>
/// Plays one clip through the world's <see cref="IAudioDevice"/>, one voice at a time.
/// </summary>
/// <remarks>
/// Scene files set it by member name: <c>Clip</c> (a sound), <c>Volume</c> (0..1, default 1),
/// <c>Loop</c> (default false), <c>Mute</c> (default false) and <c>PlayOnAwake</c> (default false).
/// <para>
/// Muting does not stop anything: the voice keeps running at volume 0, so a looping sound that is
/// un-muted is heard again from wherever it has got to, and a sound started while muted plays on
/// silently. <see cref="Volume"/> and <see cref="Mute"/> apply to the running voice at once;
/// <see cref="Loop"/> and <see cref="Clip"/> take effect at the next <see cref="Play"/>.
/// </para>
/// <para>
/// The voice stops when the source is disabled, its object deactivated, or either is destroyed.
/// </para>
/// </remarks>
public sealed class AudioSource : Component
{
    private float _volume = 1f;
    private bool _mute;
    private IAudioDevice? _device;
    private int _voice;
    private bool _looping;

    /// <summary>The sound to play; null makes <see cref="Play"/> do nothing.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>Loudness, clamped to 0..1 (NaN counts as 0). Applies to the running voice.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            ApplyVolume();
        }
    }

    /// <summary>Whether the clip repeats until stopped. Read when <see cref="Play"/> starts a voice.</summary>
    public bool Loop { get; set; }

    /// <summary>Silences the source without stopping it (see the remarks on the class).</summary>
    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            ApplyVolume();
        }
    }

    /// <summary>Starts playing when the source first runs, and again each time it is re-enabled.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>Whether a clip is set.</summary>
    public bool HasClip => Clip is not null;

    /// <summary>Whether this source's voice is still sounding (muted voices count as sounding).</summary>
    public bool IsPlaying => LiveDevice() is not null;

    /// <summary>The volume the device is given: 0 while muted.</summary>
    public float EffectiveVolume => _mute ? 0f : _volume;

    /// <summary>
    /// Plays the clip from its start, restarting it if it is already playing. Does nothing when
    /// there is no clip or the source is not live (disabled, or its object inactive).
    /// </summary>
    public void Play()
    {
        if (Clip is null || !IsLive) return;
        Stop();
        var device = World.Audio;
        _voice = device.Play(Clip, EffectiveVolume, Loop);
        _device = device;
        _looping = Loop;
    }

    /// <summary>Stops the voice, if any. Stopping a silent source changes nothing.</summary>
    public void Stop()
    {
        _looping = false;
        var device = LiveDevice();
        if (device is null) return;
        _device = null;
        device.Stop(_voice);
    }

    /// <summary>
    /// Starts a looping voice again on the world's current device, when the source was left
    /// looping on another one (the world calls it when its device changes).
    /// </summary>
    internal void ResumeLoop()
    {
        if (_looping && !ReferenceEquals(_device, World.Audio)) Play();
    }

    private void ApplyVolume() => LiveDevice()?.SetVolume(_voice, EffectiveVolume);

    // The device whose voice is still ours; a voice that has ended is let go at once, so a
    // device that hands its id to another sound is never told to stop or re-level that one.
    private IAudioDevice? LiveDevice()
    {
        if (_device is not null && !_device.IsPlaying(_voice)) _device = null;
        return _device;
    }

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        // The first start is left to OnSceneStart, so settings made right after adding the
        // component still count; this covers re-enabling.
        if (PlayOnAwake && Started) Play();
    }

    /// <inheritdoc/>
    protected internal override void OnSceneStart()
    {
        if (PlayOnAwake) Play();
    }

    /// <inheritdoc/>
    protected internal override void OnDisable() => Stop();

    /// <inheritdoc/>
    protected internal override void OnDestroy() => Stop();
}
