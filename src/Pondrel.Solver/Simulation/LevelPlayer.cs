using System.Numerics;
using Pondrel.Engine;
using Pondrel.Game;
using Pondrel.Game.Content;
using Pondrel.Game.Content.LevelFiles;

namespace Pondrel.Solver.Simulation;

/// <summary>
/// Plays shots on a level in a headless game, as a player would: each shot is a real press, drag and
/// leave of the launch area, and the game's own physics and scripts decide what happens. Every play
/// starts from a fresh load, so the same shots always give the same outcome.
/// </summary>
public sealed class LevelPlayer
{
    /// <summary>One frame of the headless game: one physics step.</summary>
    public const float FrameSeconds = 0.02f;

    /// <summary>A shot is over once no projectile has been in flight for this long (pops report after 0.4 s).</summary>
    public const float SettleSeconds = 0.7f;

    /// <summary>Frames after the load before a first shot with no delay is pressed: room to fire it earlier.</summary>
    public const int FirstShotFrames = 10;

    /// <summary>The longest a single shot is followed.</summary>
    public const float ShotCapSeconds = 8f;

    private readonly LevelFile _level;

    public LevelPlayer(LevelFile level) => _level = level;

    /// <summary>Whether the level lets the player choose two items before it starts.</summary>
    public static bool OffersItemChoice(LevelFile level) => level.Info.sceneId >= 21;

    /// <summary>
    /// Plays the shots on a fresh load. With an item choice the pair (<paramref name="choose1"/>,
    /// <paramref name="choose2"/>) is taken into the level and each shot switches to its own item first.
    /// </summary>
    public PlayOutcome Play(IReadOnlyList<Shot> shots, int choose1 = 0, int choose2 = 0, bool withoutIdea = false, IReadOnlyList<ShotRecord>? played = null)
    {
        using var game = new HeadlessGame(_level, choose1, choose2, withoutIdea);
        if (played is { Count: > 0 }) game.Replay(played);
        return game.Play(shots, afterReplay: played is { Count: > 0 });
    }

    /// <summary>
    /// Plays the shots once a frame at a time, noting every pointer report with the frame that took it,
    /// then plays that same pointer timeline again on a fresh load with host frames of the given
    /// lengths (30, 144 a second, jittered…), each report stamped with its moment. Both outcomes, to compare.
    /// </summary>
    public (PlayOutcome stepped, PlayOutcome hosted) PlayAtHostRate(IReadOnlyList<Shot> shots, Func<int, float> frameTime, int choose1 = 0, int choose2 = 0)
    {
        PlayOutcome stepped;
        List<(int frame, System.Numerics.Vector2 screen, bool down)> timeline;
        int frames;
        using (var game = new HeadlessGame(_level, choose1, choose2, false))
        {
            stepped = game.Play(shots);
            timeline = game.Timeline;
            frames = game.FrameCount;
        }
        using var again = new HeadlessGame(_level, choose1, choose2, false);
        return (stepped, again.Replay(timeline, frames, shots, frameTime));
    }

    private sealed class HeadlessGame : IDisposable
    {
        private readonly Runtime _rt;
        private readonly ShootManager _shooter;
        private readonly ChooseBulletInLevel? _itemSwitch;
        private readonly int _choose1;
        private readonly List<GameObject> _initial;
        private readonly List<Balloon> _balloons = new();

        /// <summary>Every pointer report of the play and the frame that handled it.</summary>
        public readonly List<(int frame, Vector2 screen, bool down)> Timeline = new();
        public int FrameCount => _rt.Time.frameCount;

        public HeadlessGame(LevelFile level, int choose1, int choose2, bool withoutIdea)
        {
            // Class-wide instances and the shared records would carry over from an earlier play.
            GameData.instance = null;
            ShootManager.instance = null;
            TapTapADN.instance = null;
            GameAssets.ResetToFirstRun();
            _rt = new Runtime(new EngineOptions { DataDir = null, EchoLogToConsole = false, RandomSeed = 7 });
            _rt.Web.Fake = _ => (WebResult.ConnectionError, 0, "");
            // No server: the level's commits go nowhere, which changes nothing in play.
            GameSettings.Current = new GameSettings { ServerAddress = "127.0.0.1", ServerPort = 1 };
            _rt.Scenes.Register(level.SceneName, withoutIdea ? s => level.Build(s, level.Idea) : level.Build);
            _choose1 = choose1;
            if (choose1 != 0)
            {
                Hub.Build();
                GameData.SetChoose1(choose1);
                GameData.SetChoose2(choose2);
            }
            _rt.Scenes.LoadNow(level.SceneName);
            Frames(2);
            _shooter = ShootManager.instance ?? throw new InvalidOperationException($"{level.SceneName}: the level has no shot controller");
            // A tutorial keeps presses from counting; the solver plays as after closing it.
            if (_shooter.tutorialPanel != null) _shooter.tutorialPanel.SetActive(false);
            _initial = _rt.Scenes.Active.Objects.ToList();
            foreach (var o in _initial)
                if (o.CompareTag("Balloon") && o.GetComponent<Balloon>() is { } b) _balloons.Add(b);
            _itemSwitch = _initial.Select(o => o.GetComponent<ChooseBulletInLevel>()).FirstOrDefault(c => c is not null);
        }

        /// <summary>Plays shots as a player fired them, each press and leave on its very frame (<see cref="ShotReplay"/>).</summary>
        public void Replay(IReadOnlyList<ShotRecord> played) =>
            new ShotReplay(_rt, _shooter, SelectItem, () => Frames(1)).Play(played, () => _shooter.isFinish);

        public PlayOutcome Play(IReadOnlyList<Shot> shots, bool afterReplay = false)
        {
            int settle = (int)(SettleSeconds / FrameSeconds);
            for (int i = 0; i < shots.Count; i++)
            {
                if (_shooter.isFinish) break;
                // The first shot waits from the load (or from the rest after a replay), every later one
                // until the last has come to rest.
                if (i == 0 && !afterReplay) Frames(Math.Max(0, FirstShotFrames + shots[0].Delay));
                else if (i == 0) FollowShot(Math.Max(1, settle + shots[0].Delay));
                else FollowShot(Math.Max(1, settle + shots[i].Delay));
                if (_shooter.isFinish) break;
                SelectItem(shots[i].Item);
                Fire(shots[i]);
            }
            FollowShot(settle);
            for (int i = 0; i < 60 && !_shooter.isFinish; i++) Frames(1);
            return Outcome();
        }

        private PlayOutcome Outcome() => new(_shooter.targetNum, _shooter.isFinish, _shooter.count, StateHash(), _shooter.clearedOnFrame,
            _shooter.shotRecords.Select(r => r.LeaveFrame).ToArray());

        /// <summary>Plays a noted pointer timeline with host frames of the given lengths, up to the same frame.</summary>
        public PlayOutcome Replay(List<(int frame, Vector2 screen, bool down)> timeline, int frames, IReadOnlyList<Shot> shots, Func<int, float> frameTime)
        {
            double step = Math.Round((double)FrameSeconds, 7);
            int next = 0, shot = 0;
            double host = _rt.Time.realtimeSinceStartup;
            for (int i = 0; _rt.Time.frameCount < frames; i++)
            {
                // Never past the frame the stepped play ended on, so both end on the same frame.
                float dt = (float)Math.Min(frameTime(i), (frames - _rt.Time.frameCount) * step);
                while (next < timeline.Count && (timeline[next].frame - 0.5) * step <= host + dt)
                {
                    var (frame, screen, down) = timeline[next++];
                    // The item switch is pressed before the drag, as in the stepped play.
                    if (down && next >= 2 && !timeline[next - 2].down && shot < shots.Count) SelectItem(shots[shot++].Item);
                    _rt.Input.SetPointer(screen, down, (frame - 0.5) * step);
                }
                _rt.Tick(dt);
                host += dt;
            }
            return Outcome();
        }

        private void SelectItem(int item)
        {
            if (_choose1 == 0 || _itemSwitch?.choose1Toggle is not { } toggle) return;
            // The in-level switch: on is the first item, off the second.
            toggle.isOn = item == _choose1;
        }

        private void Fire(Shot shot)
        {
            var start = new Vector2(shot.StartX, Shot.PressY + shot.PressDy);
            float a = shot.AngleDegrees * MathF.PI / 180f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // Drag to just inside the top edge, then just past it: the shot leaves from there, along dir.
            var inside = start + dir * ((Shot.LaunchTop - 0.04f - start.Y) / dir.Y);
            var outside = start + dir * ((Shot.LaunchTop + 0.04f - start.Y) / dir.Y);
            Pointer(start, false);
            Pointer(start, true);
            Pointer(Vector2.Lerp(start, inside, 0.5f), true);
            Pointer(inside, true);
            Pointer(outside, true);
            Pointer(outside, false);
        }

        private void Pointer(Vector2 world, bool down)
        {
            var s = Camera.main!.WorldToScreenPoint(new Vector3(world, 0));
            var screen = new Vector2(s.X, s.Y);
            _rt.Input.SetPointer(screen, down);
            Timeline.Add((_rt.Time.frameCount + 1, screen, down));
            Frames(1);
        }

        private void FollowShot(int settle)
        {
            int quiet = 0, cap = (int)(ShotCapSeconds / FrameSeconds);
            for (int i = 0; i < cap && quiet < settle && !_shooter.isFinish; i++)
            {
                Frames(1);
                quiet = AnyInFlight() ? 0 : quiet + 1;
            }
        }

        private bool AnyInFlight()
        {
            foreach (var o in _rt.Scenes.Active.Objects)
            {
                if (!o.IsAlive || !o.CompareTag("Bullet")) continue;
                // A dart stuck in wood stays for good; it is no longer a shot in progress.
                if (o.GetComponent<DartsManager>() is { state: 1 }) continue;
                return true;
            }
            return false;
        }

        /// <summary>
        /// What the shots have changed: which balloons are left, what is shown or gone, where loose
        /// pieces and wheels ended up, what a rocket holds. Shuttles and spinners move with time
        /// whatever the player does, so they are left out.
        /// </summary>
        private long StateHash()
        {
            var h = new StableHash();
            foreach (var b in _balloons) h.Add(b.IsAlive && b.deadTimes == 0);
            foreach (var o in _initial)
            {
                h.Add(o.IsAlive && o.activeInHierarchy);
                if (!o.IsAlive) continue;
                if (o.GetComponent<WheelObj>() is not null)
                {
                    h.Add(MathF.Round(o.transform.eulerAngles.Z / 5f));
                    h.Add(MathF.Round(o.transform.position.X * 5f));
                }
                else if (o.GetComponent<Rigidbody>() is { isKinematic: false } && !o.CompareTag("Bullet"))
                {
                    h.Add(MathF.Round(o.transform.position.X * 2f));
                    h.Add(MathF.Round(o.transform.position.Y * 2f));
                }
            }
            foreach (var o in _rt.Scenes.Active.Objects)
                if (o.IsAlive && o.GetComponent<Cannon>() is { } c) h.Add(c.bulletId);
            return h.Value;
        }

        private void Frames(int n)
        {
            for (int i = 0; i < n; i++) _rt.Step();
        }

        public void Dispose()
        {
            _rt.Dispose();
            GameData.instance = null;
            ShootManager.instance = null;
            TapTapADN.instance = null;
        }
    }
}
