using Spotless.Engine;
using Spotless.Engine.Assets;
using Spotless.Engine.UI;
using Spotless.Game.Flow;

namespace Spotless.Game.Sound;

/// <summary>
/// The sound on/off button: shows picture 0 while the sound is on and picture 1 while it is off,
/// mutes or un-mutes the sound manager's sources on each press and saves both switches at once.
/// </summary>
public sealed class Zem_Sound_Setting : Component
{
    /// <summary>Picture 0 is shown while the sound is on, picture 1 while it is off.</summary>
    public Sprite[] sound_On_Off_Sprites = Array.Empty<Sprite>();

    /// <inheritdoc/>
    protected override void OnSceneStart()
    {
        Inialize_Sound();
        GetComponent<Button>()?.AddListener(Sound_ON_OFF);
    }

    /// <summary>Reads the switches from the store and shows (and applies) the sound switch.</summary>
    public void Inialize_Sound()
    {
        var store = Preferences.StoreOf(World);
        if (store.HasKey(Zem_SoundManager.SoundKey))
        {
            Zem_SoundManager.Of(World).music_On = store.GetInt(Zem_SoundManager.MusicKey, 0);
            Zem_SoundManager.Of(World).sound_On = store.GetInt(Zem_SoundManager.SoundKey);
        }
        if (Zem_SoundManager.Of(World).sound_On == 0)
        {
            ShowPicture(1);
            Zem_SoundManager.Of(World).Instance?.Mute_All_Sounds();
        }
        else
        {
            // Nothing is un-muted here: a sound that is on was never muted.
            ShowPicture(0);
        }
    }

    /// <summary>Flips the sound switch, mutes or un-mutes, and saves both switches with a flush.</summary>
    public void Sound_ON_OFF()
    {
        if (Zem_SoundManager.Of(World).sound_On == 1)
        {
            Zem_SoundManager.Of(World).sound_On = 0;
            ShowPicture(1);
            Zem_SoundManager.Of(World).Instance?.Mute_All_Sounds();
        }
        else
        {
            Zem_SoundManager.Of(World).sound_On = 1;
            ShowPicture(0);
            Zem_SoundManager.Of(World).Instance?.Un_Mute_All_Sounds();
        }
        var store = Preferences.StoreOf(World);
        store.SetInt(Zem_SoundManager.SoundKey, Zem_SoundManager.Of(World).sound_On);
        store.SetInt(Zem_SoundManager.MusicKey, Zem_SoundManager.Of(World).music_On);
        store.Flush();
    }

    private void ShowPicture(int index)
    {
        var image = GetComponent<Image>();
        if (image is null || sound_On_Off_Sprites is null || index >= sound_On_Off_Sprites.Length) return;
        image.Sprite = sound_On_Off_Sprites[index];
    }
}
