/*
 * Turns volume and mute presses into edits of the shared SoundSettings.Current and draws the
 * result. The panel keeps no levels of its own: Show reads them again on enabling and after each
 * edit.
 */
using Pondrel.Engine;
using Pondrel.Engine.UI;

namespace Pondrel.Game;

/// <summary>The sound panel: volume and mute for the sounds of play and for the music, kept at once.</summary>
[PresentationOnly]
public sealed class SoundPanel : Behaviour
{
    public Text? soundValue, musicValue;
    public Image?[] soundPips = Array.Empty<Image?>(), musicPips = Array.Empty<Image?>();
    public Text? soundMute, musicMute;

    protected override void OnEnable() => Show();

    /// <summary>
    /// Going louder also lifts the mute; going quieter leaves it, so a muted row keeps reading as
    /// muted while its level drops.
    /// </summary>
    public void SoundLouder() => Edit(s => { s.sound++; s.soundMuted = false; });
    public void SoundQuieter() => Edit(s => s.sound--);
    public void MusicLouder() => Edit(s => { s.music++; s.musicMuted = false; });
    public void MusicQuieter() => Edit(s => s.music--);
    public void ToggleSound() => Edit(s => s.soundMuted = !s.soundMuted);
    public void ToggleMusic() => Edit(s => s.musicMuted = !s.musicMuted);

    private void Edit(Action<SoundSettings> edit)
    {
        SoundSettings.Current.Change(edit);
        Show();
        // A tick at the new volume, so the player hears what they chose.
        Runtime.Current.Audio.Play("click");
    }

    private void Show()
    {
        var s = SoundSettings.Current;
        Row(s.sound, s.soundMuted, soundValue, soundPips, soundMute);
        Row(s.music, s.musicMuted, musicValue, musicPips, musicMute);
    }

    private static void Row(int level, bool muted, Text? value, Image?[] pips, Text? mute)
    {
        if (value is not null) value.text = muted ? "静音" : level * 10 + "%";
        // Level 7 unmuted reads 70% and colours pips 0 to 6 green; muted, all pips turn grey
        // though the level is kept.
        for (int i = 0; i < pips.Length; i++)
            if (pips[i] is { } pip) pip.color = i < level && !muted ? Color.FromBytes(60, 198, 94) : Color.FromBytes(200, 206, 216);
        // This text names what a press will do, the reverse of the state shown in the value text.
        if (mute is not null) mute.text = muted ? "打开" : "静音";
    }
}
