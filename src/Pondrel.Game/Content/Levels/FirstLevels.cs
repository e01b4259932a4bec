using Pondrel.Engine;

namespace Pondrel.Game.Content.Levels;

/// <summary>The first three levels: a straight shot, bank shots, and a walled-in cluster.</summary>
public static class FirstLevels
{
    public static void Register(Runtime engine)
    {
        engine.Scenes.Register("Scene1", s => LevelBuilder.Build(s, GameAssets.Level(1), Scene1, "在下方发射区按住，向上拖出区域即可发射"));
        engine.Scenes.Register("Scene2", s => LevelBuilder.Build(s, GameAssets.Level(2), Scene2));
        engine.Scenes.Register("Scene3", s => LevelBuilder.Build(s, GameAssets.Level(3), Scene3));
    }

    // Three floating balloons in a column: one straight shot through all of them.
    private static void Scene1(LevelBuilder b)
    {
        b.Balloon(0, 4.5f, "red", trigger: true);
        b.Balloon(0, 8f, "yellow", trigger: true);
        b.Balloon(0, 11.5f, "blue", trigger: true);
    }

    // Solid balloons on both sides of a central pillar: the ball must bounce to reach them.
    private static void Scene2(LevelBuilder b)
    {
        b.Wall(0, 6.5f, 0.6f, 7f);
        b.Wall(-3.6f, 2.2f, 3.2f, 0.45f, angle: -12);
        b.Wall(3.6f, 2.2f, 3.2f, 0.45f, angle: 12);
        b.Balloon(-3.8f, 10.5f, "green");
        b.Balloon(3.8f, 10.5f, "purple");
        b.Balloon(-1.8f, 13f, "red");
        b.Balloon(1.8f, 13f, "blue");
    }

    // A cluster walled in on three sides, open at the top: reach it off the ceiling.
    private static void Scene3(LevelBuilder b)
    {
        b.Wall(-2.6f, 8.8f, 0.45f, 5.2f);
        b.Wall(2.6f, 8.8f, 0.45f, 5.2f);
        b.Wall(0, 6.4f, 5.65f, 0.45f);
        b.Balloon(-1.2f, 8f, "yellow");
        b.Balloon(1.2f, 8f, "green");
        b.Balloon(0, 10f, "red");
        b.Balloon(-5f, 12.5f, "blue", trigger: true);
        b.Balloon(5f, 12.5f, "purple", trigger: true);
    }
}
