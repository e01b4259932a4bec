/*
 * Follows the player's volumes from the saved file through SoundSettings to the engine's audio,
 * then from the menu's panel back to the file. Volumes are whole steps from 0 to 10, and ApplyTo
 * hands them on as tenths, so 3 becomes 0.3. xunit builds a new instance for each case, which
 * gives each its own folder.
 */
using Pondrel.Engine;
using Xunit;

namespace Pondrel.Game.Tests.Juice;

/// <summary>The player's volumes: kept in the data folder, applied to the engine's audio, and never a crash on a bad file.</summary>
public class SoundSettingsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pondrel-sound-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The panel test never creates this folder; the DirectoryNotFoundException that follows is an
    /// IOException and is swallowed here.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    [Fact]
    public void Settings_survive_a_restart_and_reach_the_audio()
    {
        // The folder does not exist yet, so Save has to create it.
        new SoundSettings { sound = 3, music = 0, soundMuted = true, musicMuted = false }.Save(_dir);
        var back = SoundSettings.Load(_dir);
        Assert.Equal((3, 0, true, false), (back.sound, back.music, back.soundMuted, back.musicMuted));
        var audio = new AudioOut();
        back.ApplyTo(audio);
        Assert.Equal((0.3f, 0f, true, false), (audio.SoundVolume, audio.MusicVolume, audio.SoundMuted, audio.MusicMuted));
    }

    /// <summary>
    /// Whole numbers out of range are clamped (99 to 10, -4 to 0), while a word or a fraction falls
    /// back to that figure's default.
    /// </summary>
    [Theory]
    [InlineData(null, 8, 6)]
    [InlineData("not json", 8, 6)]
    [InlineData("[1, 2]", 8, 6)]
    [InlineData("{ \"sound\": 99, \"music\": -4 }", 10, 0)]
    [InlineData("{ \"sound\": \"loud\", \"music\": 2.5 }", 8, 6)]
    public void A_missing_or_bad_file_gives_the_defaults_and_figures_are_kept_in_range(string? file, int sound, int music)
    {
        Directory.CreateDirectory(_dir);
        if (file is not null) File.WriteAllText(SoundSettings.PathIn(_dir), file);
        var s = SoundSettings.Load(_dir);
        Assert.Equal((sound, music, false, false), (s.sound, s.music, s.soundMuted, s.musicMuted));
    }

    [Fact]
    public void The_sound_panel_changes_the_volume_in_steps_saves_it_and_mutes()
    {
        using var g = new GameFixture();
        g.Load("Start");
        var panel = g.Runtime.Scenes.AllObjects().Select(o => o.GetComponent<SoundPanel>()).First(p => p is not null)!;
        panel.gameObject.SetActive(true);
        // Two steps down from the default 8 give 6, heard as 0.6 and shown as 60%.
        panel.SoundQuieter();
        panel.SoundQuieter();
        panel.ToggleMusic();
        Assert.Equal((0.6f, true), (g.Runtime.Audio.SoundVolume, g.Runtime.Audio.MusicMuted));
        Assert.Equal("60%", panel.soundValue!.text);
        Assert.Equal("静音", panel.musicValue!.text);
        // Nothing here calls Save: the panel must have written the file itself.
        var saved = SoundSettings.Load(g.DataDir);
        Assert.Equal((6, true), (saved.sound, saved.musicMuted));
        // Louder past the top stays at the top; louder music takes the mute off.
        for (int i = 0; i < 20; i++) panel.SoundLouder();
        panel.MusicLouder();
        Assert.Equal((1f, false), (g.Runtime.Audio.SoundVolume, g.Runtime.Audio.MusicMuted));
        Assert.Equal("music_menu", g.Runtime.Audio.Music);
    }
}
