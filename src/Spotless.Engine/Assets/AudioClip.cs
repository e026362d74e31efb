namespace Spotless.Engine.Assets;

/// <summary>A sound by name: a WAV file's bytes and its length.</summary>
public sealed class AudioClip
{
    /// <summary>Creates a clip.</summary>
    public AudioClip(string name, byte[] wav, float lengthSeconds)
    {
        Name = name;
        Wav = wav;
        LengthSeconds = lengthSeconds;
    }

    /// <summary>Asset name, e.g. "Sounds/bubble".</summary>
    public string Name { get; }

    /// <summary>The whole WAV file.</summary>
    public byte[] Wav { get; }

    /// <summary>Length in seconds.</summary>
    public float LengthSeconds { get; }

    /// <summary>The audio device's sound for this clip, made on first play.</summary>
    public object? DeviceHandle { get; set; }

    /// <inheritdoc/>
    public override string ToString() => Name;
}
