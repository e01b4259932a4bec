using Pondrel.Engine;

namespace Pondrel.Game.Content;

/// <summary>
/// How a chapter's levels look: the backdrop behind the field, what its fixed walls (the frame
/// included) are made of, the colour the camera clears to around the backdrop, and the ink of the
/// words a level writes in its field (dark on the light chapters, pale on the night ones). Each wall
/// material stands apart from its backdrop in lightness, so the walls read at a glance; moving parts
/// keep their own orange on every chapter.
/// </summary>
public sealed record ChapterLook(string Backdrop, string Wall, Color Clear, Color Ink)
{
    /// <summary>Sandboxes and other unnumbered scenes: the plain sky and walls.</summary>
    public static readonly ChapterLook Plain = new("bg", "wall", Color.FromBytes(206, 232, 246), DarkInk);

    private static Color DarkInk => Color.FromBytes(60, 72, 100);
    private static Color PaleInk => Color.FromBytes(236, 240, 255);

    private static readonly ChapterLook[] ByChapter =
    {
        new("bg", "wall_planks", Color.FromBytes(206, 232, 246), DarkInk),     // 1: morning sky, plank walls
        new("bg_meadow", "wall_bricks", Color.FromBytes(220, 240, 226), DarkInk), // 2: meadow, deep red brick
        new("bg_sunset", "wall_slate", Color.FromBytes(246, 214, 196), DarkInk),  // 3: evening, dark slate
        new("bg_sea", "wall_harbour", Color.FromBytes(196, 236, 242), DarkInk),   // 4: the bay, painted quay steel
        new("bg_mountain", "wall_granite", Color.FromBytes(214, 206, 234), DarkInk), // 5: mountains at dusk, dark granite
        new("bg_night", "wall_metal", Color.FromBytes(44, 58, 108), PaleInk),       // 6: the city at night, bright steel
        new("bg_aurora", "wall_birch", Color.FromBytes(28, 66, 88), PaleInk),       // 7: aurora, pale birch (not like the breakable ice)
    };

    /// <summary>The look of a level by its number, without anything in its file.</summary>
    public static ChapterLook For(int sceneId) => sceneId < 1 || Chapters.Of(sceneId) == 0 ? Plain : ByChapter[Chapters.Of(sceneId) - 1];
}
