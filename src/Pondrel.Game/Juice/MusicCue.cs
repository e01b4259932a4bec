using Pondrel.Engine;

namespace Pondrel.Game.Juice;

/// <summary>Asks for the scene's music when the scene starts: the menu's, a chapter's or score mode's.</summary>
[PresentationOnly]
public sealed class MusicCue : Behaviour
{
    public const string Menu = "music_menu", Score = "music_score";

    public string? track;

    /// <summary>The track of a level: one per chapter.</summary>
    public static string ForLevel(int sceneId) => "music_ch" + Math.Max(1, Chapters.Of(sceneId));

    /// <summary>Puts a cue for <paramref name="track"/> in the scene being built.</summary>
    public static void Place(string track) => new GameObject("Music").AddComponent(new MusicCue { track = track });

    protected override void Start()
    {
        _ = SoundSettings.Current;  // the player's volumes apply from the first note
        Runtime.Current.Audio.Music = track;
    }
}
