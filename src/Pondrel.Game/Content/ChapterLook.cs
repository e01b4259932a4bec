using Pondrel.Engine;

namespace Pondrel.Game.Content;

/// <summary>
/// How a chapter's levels look: the backdrop behind the field, what its fixed walls (the frame
/// included) are made of, and the colour the camera clears to around the backdrop. Each wall material
/// stands apart from its backdrop in lightness, so the walls read at a glance; moving parts keep their
/// own orange on every chapter.
/// </summary>
public sealed record ChapterLook(string Backdrop, string Wall, Color Clear)
{
    /// <summary>Sandboxes and other unnumbered scenes: the plain sky and walls.</summary>
    public static readonly ChapterLook Plain = new("bg", "wall", Color.FromBytes(206, 232, 246));

    private static readonly ChapterLook[] ByChapter =
    {
        new("bg", "wall_planks", Color.FromBytes(206, 232, 246)),              // 1: morning sky, plank walls
        new("bg_meadow", "wall_bricks", Color.FromBytes(220, 240, 226)),       // 2: meadow, red brick
        new("bg_sunset", "wall_slate", Color.FromBytes(246, 214, 196)),        // 3: evening, dark slate
        new("bg_sea", "wall_harbour", Color.FromBytes(196, 236, 242)),         // 4: the bay, painted quay steel
        new("bg_mountain", "wall_granite", Color.FromBytes(214, 206, 234)),    // 5: mountains at dusk, dark granite
        new("bg_night", "wall_metal", Color.FromBytes(44, 58, 108)),           // 6: the city at night, bright steel
        new("bg_aurora", "wall_birch", Color.FromBytes(28, 66, 88)),           // 7: aurora, pale birch (not like the breakable ice)
    };

    /// <summary>The look of a level by its number, without anything in its file.</summary>
    public static ChapterLook For(int sceneId) => sceneId < 1 || Chapters.Of(sceneId) == 0 ? Plain : ByChapter[Chapters.Of(sceneId) - 1];
}
