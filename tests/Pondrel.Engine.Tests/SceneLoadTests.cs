/*
 * Checks what a scene load does to the objects of the old scene, to an object kept across loads,
 * and to the load operation itself. TwoScenes builds a world in which both scenes make a Music
 * object, so loading Level brings in a second copy that has to give way to the first. The tests
 * ask for a load through the static SceneManager and then run frames, because the switch happens
 * at the end of a frame and not inside the call.
 */
using System.Collections;
using Pondrel.Engine;
using Xunit;

namespace Pondrel.Engine.Tests;

public class SceneLoadTests
{
    /// <summary>A survivor across loads: the first copy stays, a later copy sees it and removes itself.</summary>
    public class Music : Behaviour
    {
        /// <summary>
        /// Static, so it outlives a single world; TwoScenes clears it before building, so that no
        /// test starts with a copy left by an earlier one.
        /// </summary>
        public static Music? instance;
        public bool duplicate;
        public int destroyCalls;
        public string? sceneAfterLoad;

        protected internal override void Awake()
        {
            if (instance != null && instance != this)
            {
                duplicate = true;
                Destroy(gameObject);
                return;
            }
            instance = this;
            DontDestroyOnLoad(gameObject);
        }

        protected internal override void OnDestroy() => destroyCalls++;

        public IEnumerator WaitFor(AsyncOperation op)
        {
            yield return op;
            sceneAfterLoad = SceneManager.GetActiveScene().name;
        }
    }

    public class Counter : Behaviour
    {
        public int updates;
        protected internal override void Update() => updates++;
    }

    private static TestWorld TwoScenes()
    {
        Music.instance = null;
        var w = new TestWorld(_ =>
        {
            new GameObject("old").AddComponent<Counter>();
            new GameObject("music").AddComponent<Music>();
        }, "Menu");
        w.Runtime.Scenes.Register("Level", _ =>
        {
            new GameObject("new");
            new GameObject("music").AddComponent<Music>();
        });
        return w;
    }

    [Fact]
    public void A_held_background_load_keeps_the_old_scene_until_released()
    {
        using var w = TwoScenes();
        var old = GameObject.Find("old")!;
        var music = Music.instance!;
        var op = SceneManager.LoadSceneAsync("Level");
        // With activation held, the load waits at progress 0.9 with isDone false, and the old
        // scene goes on running: ten frames give Counter exactly ten updates.
        op.allowSceneActivation = false;
        music.StartCoroutine(music.WaitFor(op));

        w.Frames(10);
        Assert.Equal("Menu", SceneManager.GetActiveScene().name);
        Assert.True(old != null);
        Assert.Equal(10, old.GetComponent<Counter>()!.updates);
        Assert.Equal(0.9f, op.progress);
        Assert.False(op.isDone);
        Assert.Null(music.sceneAfterLoad);

        op.allowSceneActivation = true;
        Assert.Equal("Menu", SceneManager.GetActiveScene().name);   // not before the end of the frame
        w.Frames(1);
        Assert.Equal("Level", SceneManager.GetActiveScene().name);
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        // The variable still refers to a C# object; == reports null because the engine object went
        // away with its scene.
        Assert.True(old == null);
        Assert.NotNull(GameObject.Find("new"));

        // The switch came at the end of the last frame, so the waiting sequence gets one more
        // frame to resume and note the scene's name.
        w.Frames(1);
        Assert.Equal("Level", music.sceneAfterLoad);
    }

    [Fact]
    public void An_object_kept_across_loads_survives_and_its_duplicate_removes_itself()
    {
        using var w = TwoScenes();
        var first = Music.instance!;
        SceneManager.LoadScene("Level");
        w.Frames(1);
        var all = w.Runtime.Scenes.AllObjects().Select(o => o.GetComponent<Music>()).Where(m => m is not null).ToList();
        Assert.Equal(new[] { first }, all);
        Assert.True(first != null);
        // The counter belongs to the instance, so the duplicate's own OnDestroy does not show up
        // here.
        Assert.Equal(0, first.destroyCalls);
        Assert.Same(first, Music.instance);
        Assert.Equal(w.Runtime.Scenes.Persistent, first.gameObject.Scene);

        // Going back runs Menu's builder again, which makes yet another music object; that one
        // must remove itself too.
        SceneManager.LoadScene("Menu");
        w.Frames(1);
        Assert.True(first != null);
        Assert.Single(w.Runtime.Scenes.AllObjects(), o => o.name == "music");
    }

    /// <summary>
    /// A bad name yields an operation that stays unfinished, not null or an exception, and both
    /// ways of loading leave Menu active.
    /// </summary>
    [Fact]
    public void Loading_an_unknown_scene_logs_and_changes_nothing()
    {
        using var w = TwoScenes();
        var op = SceneManager.LoadSceneAsync("Nowhere");
        SceneManager.LoadScene("Nowhere");
        w.Frames(3);
        Assert.Equal("Menu", SceneManager.GetActiveScene().name);
        Assert.False(op.isDone);
        Assert.True(w.Runtime.Log.Contains("场景不存在：Nowhere"));
    }
}
