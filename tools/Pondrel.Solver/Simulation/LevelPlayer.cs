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
    public PlayOutcome Play(IReadOnlyList<Shot> shots, int choose1 = 0, int choose2 = 0)
    {
        using var game = new HeadlessGame(_level, choose1, choose2);
        return game.Play(shots);
    }

    private sealed class HeadlessGame : IDisposable
    {
        private readonly Runtime _rt;
        private readonly ShootManager _shooter;
        private readonly ChooseBulletInLevel? _itemSwitch;
        private readonly int _choose1;
        private readonly List<GameObject> _initial;
        private readonly List<Balloon> _balloons = new();

        public HeadlessGame(LevelFile level, int choose1, int choose2)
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
            _rt.Scenes.Register(level.SceneName, level.Build);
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

        public PlayOutcome Play(IReadOnlyList<Shot> shots)
        {
            foreach (var shot in shots)
            {
                if (_shooter.isFinish) break;
                SelectItem(shot.Item);
                Fire(shot);
                FollowShot();
            }
            for (int i = 0; i < 60 && !_shooter.isFinish; i++) Frames(1);
            return new PlayOutcome(_shooter.targetNum, _shooter.isFinish, _shooter.count, StateHash());
        }

        private void SelectItem(int item)
        {
            if (_choose1 == 0 || _itemSwitch?.choose1Toggle is not { } toggle) return;
            // The in-level switch: on is the first item, off the second.
            toggle.isOn = item == _choose1;
        }

        private void Fire(Shot shot)
        {
            var start = new Vector2(shot.StartX, Shot.PressY);
            float a = shot.AngleDegrees * MathF.PI / 180f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // Drag to just inside the top edge, then just past it: the shot leaves from there, along dir.
            var inside = start + dir * ((Shot.LaunchTop - 0.04f - Shot.PressY) / dir.Y);
            var outside = start + dir * ((Shot.LaunchTop + 0.04f - Shot.PressY) / dir.Y);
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
            _rt.Input.SetPointer(new Vector2(s.X, s.Y), down);
            Frames(1);
        }

        private void FollowShot()
        {
            int quiet = 0, settle = (int)(SettleSeconds / FrameSeconds), cap = (int)(ShotCapSeconds / FrameSeconds);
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
