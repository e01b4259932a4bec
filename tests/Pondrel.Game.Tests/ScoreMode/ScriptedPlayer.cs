using Pondrel.Engine;
using Pondrel.Game.Content.Ads;
using static Pondrel.Game.Tests.LevelFlow.FlowKit;

namespace Pondrel.Game.Tests.ScoreMode;

/// <summary>
/// Plays a score run as a player would, with real drags: aims at a balloon it can see, fires about once a
/// second (or at the pace given: a person takes two to three seconds a shot), takes the continue offer by
/// watching the video, and stops when the end panel shows.
/// </summary>
internal sealed class ScriptedPlayer
{
    private readonly GameFixture _g;
    private readonly System.Random _aim;

    public int Shots { get; private set; }
    public float GameSeconds { get; private set; }
    public bool Continued { get; private set; }

    private readonly float _pace;

    public ScriptedPlayer(GameFixture g, int seed, float secondsPerShot = 0.9f) { _g = g; _aim = new System.Random(seed); _pace = secondsPerShot; }

    /// <summary>Plays until the end panel shows or the time runs out; true when the run ended.</summary>
    public bool PlayToTheEnd(float maxSeconds = 900f)
    {
        var s = ShootManager.instance!;
        while (GameSeconds < maxSeconds)
        {
            if (s.ballSceneFailPanel!.activeSelf) return true;
            if (s.continuePanel!.activeSelf)
            {
                Press(_g, "Continue");
                Wait(0.1f);
                if (Stage.Video is not null) WatchVideo();
                continue;
            }
            if (s.bulletAvailable > 0 && Target() is { } t)
            {
                _g.ShootTowards(t.X, t.Y);
                Shots++;
                Wait(_pace);
            }
            else Wait(0.25f);
        }
        return s.ballSceneFailPanel!.activeSelf;
    }

    private static AdStage Stage => TapTapADN.instance!.GetComponentInChildren<AdStage>()!;

    private void WatchVideo()
    {
        while (Stage.Video is { PlayedThrough: false }) Wait(0.25f);
        Wait(0.1f);
        Press(_g, "AdClose");
        Continued = true;
    }

    /// <summary>A balloon in play, picked at random, aimed at a little off its centre.</summary>
    private System.Numerics.Vector2? Target()
    {
        var balloons = _g.Runtime.Scenes.AllObjects()
            .Where(o => o.activeInHierarchy && o.GetComponent<Balloon>() is { deadTimes: 0 })
            .Select(o => o.transform.position).ToList();
        if (balloons.Count == 0) return new System.Numerics.Vector2((float)_aim.NextDouble() * 8 - 4, 10);
        var p = balloons[_aim.Next(balloons.Count)];
        return new System.Numerics.Vector2(p.X + (float)_aim.NextDouble() * 0.6f - 0.3f, p.Y);
    }

    /// <summary>Game frames for that long: each frame is one fixed step of the game's clock.</summary>
    private void Wait(float seconds)
    {
        float step = _g.Runtime.Time.fixedDeltaTime;
        int frames = Math.Max(1, (int)MathF.Round(seconds / step));
        _g.Frames(frames);
        GameSeconds += frames * step;
    }
}
