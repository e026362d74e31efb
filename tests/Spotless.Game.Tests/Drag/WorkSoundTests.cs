using Spotless.Game.Drag;
using Spotless.Game.Sound;

namespace Spotless.Game.Tests.Drag;

public sealed class WorkSoundTests
{
    [Fact]
    public void The_kept_message_names_of_every_work_sound_are_its_own_name_and_that_with_Stop()
    {
        // The names are looked up by value, which holds only while the values run 0, 1, 2, ...
        foreach (var sound in Enum.GetValues<SoundName>())
        {
            Assert.Equal(sound.ToString(), WorkSound.StartName(sound));
            Assert.Equal(sound + "_Stop", WorkSound.StopName(sound));
            Assert.Same(WorkSound.StartName(sound), WorkSound.StartName(sound));
        }
    }
}
