using Pondrel.Desktop.Art;
using Pondrel.Desktop.Audio;

namespace Pondrel.Desktop.Tests;

/// <summary>The host makes every picture and sound the game's scenes ask for (one game runtime at a time).</summary>
[Collection("program runs")]
public class SceneArtTests
{
    [Fact]
    public void Every_picture_the_scenes_use_is_painted()
    {
        Assert.Contains("Start", SceneInventory.Scenes);
        // A missing one would silently show the grey placeholder.
        Assert.Equal(Array.Empty<string>(), SceneInventory.Sprites.Where(k => !ArtPainter.IsKnown(k)));
    }

    [Fact]
    public void Every_sound_the_scenes_play_has_a_recipe()
    {
        Assert.Contains("pop", SceneInventory.Sounds);
        Assert.Equal(Array.Empty<string>(), SceneInventory.Sounds.Where(n => !SoundSynth.IsKnown(n)));
    }
}
