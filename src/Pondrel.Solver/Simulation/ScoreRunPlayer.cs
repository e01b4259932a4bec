using Pondrel.Engine;
using Pondrel.Game;
using Pondrel.Game.Content;
using Pondrel.Game.Content.ScoreMode;

namespace Pondrel.Solver.Simulation;

/// <summary>What a score run's replay came to: the score reached, whether the run ended, and the frames it took.</summary>
public readonly record struct ScoreRunOutcome(int Score, bool Ended, int Frames);

/// <summary>
/// Replays a score run in a headless game: the score table built as the game builds it, every draw from the run's
/// seed, every shot a real press and leave through the pointer on its own frame, and the run's other events (the
/// time scale of a pause or a video, the continue reward, the player ending it) at the end of the frame they
/// happened in. The game's own rules decide the score.
/// </summary>
public static class ScoreRunPlayer
{
    /// <param name="enough">The replay stops once the score reaches it (the score never goes down).</param>
    /// <param name="maxFrames">The replay never runs past this frame, whatever the receipt says.</param>
    public static ScoreRunOutcome Play(int seed, IReadOnlyList<ShotRecord> shots, IReadOnlyList<(int Frame, int Kind, int Value)> events,
        int enough, int maxFrames)
    {
        GameData.instance = null;
        ShootManager.instance = null;
        TapTapADN.instance = null;
        GameAssets.ResetToFirstRun();
        using var rt = new Runtime(new EngineOptions { DataDir = null, EchoLogToConsole = false, RandomSeed = seed });
        rt.Web.Fake = _ => (WebResult.ConnectionError, 0, "");
        GameSettings.Current = new GameSettings { ServerAddress = "127.0.0.1", ServerPort = 1 };
        BallSceneBuilder.Register(rt);
        rt.Scenes.LoadNow(BallSceneBuilder.SceneName);
        try
        {
            rt.Step();
            var run = ShootManager.instance ?? throw new InvalidOperationException("the score table has no shot controller");
            bool Done() => run.Run.Ended || run.scoreInBallScene >= enough || run.FramesPlayed >= maxFrames;
            int next = 0;
            bool continued = false;
            var ordered = events.OrderBy(e => e.Frame).ToList();
            void Step()
            {
                rt.Step();
                // Whatever happened at the end of this frame in the run.
                while (next < ordered.Count && ordered[next].Frame <= run.FramesPlayed && !run.Run.Ended)
                    Apply(run, ordered[next++], ref continued);
            }
            var replay = new ShotReplay(rt, run, _ => { }, Step);
            Step();
            replay.Play(shots, Done, Done);
            // After the last shot the run goes on by itself until it ends (or the bounds say stop).
            while (!Done()) Step();
            int score = run.Run.Ended ? run.Run.EndedWithScore : run.scoreInBallScene;
            return new ScoreRunOutcome(score, run.Run.Ended, run.FramesPlayed);
        }
        finally
        {
            GameData.instance = null;
            ShootManager.instance = null;
            TapTapADN.instance = null;
        }
    }

    private static void Apply(ShootManager run, (int Frame, int Kind, int Value) e, ref bool continued)
    {
        switch (e.Kind)
        {
            case Pondrel.Net.RunEvent.TimeScale:
                Time.timeScale = Math.Clamp(e.Value, 0, 1000) / 1000f;
                break;
            case Pondrel.Net.RunEvent.Continue:
                // The offer pays once a run, and only its own amount.
                if (!continued && run.continueTimes == 1 && e.Value == 10) ShootManager.ContinueWithBullets(10);
                continued = true;
                break;
            case Pondrel.Net.RunEvent.End:
                run.StopAllCoroutines();
                run.continueTimes = 1;
                ShootManager.BallSceneFail();
                break;
        }
    }
}
