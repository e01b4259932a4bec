/*
 * Fills an engine with the game's scenes. Register makes the settings current and registers the
 * templates first, then turns each loaded level file into a scene, and adds the start and
 * score-mode scenes last.
 */
using Pondrel.Engine;
using Pondrel.Game.Content.LevelFiles;
using Pondrel.Game.Content.Menus;

namespace Pondrel.Game.Content;

/// <summary>Registers every scene of the game with an engine.</summary>
public static class GameContent
{
    public const string FirstScene = "Start";

    public static void Register(Runtime engine, GameSettings settings)
    {
        GameSettings.Current = settings;
        RegisterTemplates();
        // Load errors go to the engine's log, and each returned level brings its own scene name
        // and builder.
        foreach (var level in LevelFile.LoadBuiltIn(engine.Log.Error))
            engine.Scenes.Register(level.SceneName, level.Build);
        StartScene.Register(engine);
        ScoreMode.BallSceneBuilder.Register(engine);
    }

    /// <summary>Every template level files may place.</summary>
    public static void RegisterTemplates()
    {
        CoreTemplates.Register();
        Templates.MechanismTemplates.Register();
        Templates.ProjectileTemplates.Register();
        Templates.BreakableTemplates.Register();
        Templates.RocketTemplates.Register();
    }
}
