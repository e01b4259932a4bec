/*
 * Checks how pointer input turns into mouse events on shapes in the world and into clicks on
 * interface elements. The shape tests share PointerWorld, which puts a 2 by 2 target with a
 * MouseProbe at the origin and leaves the probe in _target. A test sets the pointer's position and
 * button through Input.SetPointer, runs a frame so that it is acted on, and then compares the
 * probe's log, the click count or the values a toggle reported. World and canvas points are turned
 * into screen points first, since the input takes screen points.
 */
using System.Numerics;
using Pondrel.Engine;
using Pondrel.Engine.UI;
using Xunit;

namespace Pondrel.Engine.Tests;

public class PointerTests
{
    public class MouseProbe : Behaviour
    {
        public readonly List<string> log = new();
        protected internal override void OnMouseDown() => log.Add("Down");
        protected internal override void OnMouseUp() => log.Add("Up");
        protected internal override void OnMouseEnter() => log.Add("Enter");
        protected internal override void OnMouseExit() => log.Add("Exit");
    }

    /// <summary>
    /// Set anew by PointerWorld. It can be static because xUnit runs the tests of one class one
    /// after another.
    /// </summary>
    private static MouseProbe? _target;

    /// <summary>
    /// The extra set-up runs in the same callback, after the camera and the target exist.
    /// </summary>
    private static TestWorld PointerWorld(Action? more = null) => new(_ =>
    {
        TestWorld.MainCamera();
        var go = Make.Box("target", Vector3.Zero, new Vector2(2, 2));
        _target = go.AddComponent<MouseProbe>();
        more?.Invoke();
    });

    /// <summary>
    /// One call is one frame of input, so the events of successive calls cannot merge.
    /// </summary>
    private static void Pointer(TestWorld w, Vector3 world, bool down)
    {
        w.Runtime.Input.SetPointer(TestWorld.ScreenOf(world), down);
        w.Frames(1);
    }

    [Fact]
    public void Pressing_and_releasing_over_a_shape_reports_enter_down_and_up()
    {
        using var w = PointerWorld();
        Pointer(w, new Vector3(5, 5, 0), false);
        Assert.Empty(_target!.log);
        Pointer(w, new Vector3(0.5f, 0.5f, 0), false);
        Pointer(w, new Vector3(0.5f, 0.5f, 0), true);
        // Still held inside the shape: neither a second Down nor a second Enter may come.
        Pointer(w, new Vector3(0.5f, 0.5f, 0), true);
        Pointer(w, new Vector3(0.4f, 0.5f, 0), false);
        Pointer(w, new Vector3(3, 0, 0), false);
        Assert.Equal(new[] { "Enter", "Down", "Up", "Exit" }, _target.log);
    }

    [Fact]
    public void Dragging_out_of_a_shape_with_the_button_held_reports_exit_then_up_on_release()
    {
        using var w = PointerWorld();
        // The pointer arrives already pressed, so a single frame has to give Enter before Down.
        Pointer(w, Vector3.Zero, true);
        Pointer(w, new Vector3(0.8f, 0, 0), true);
        Assert.Equal(new[] { "Enter", "Down" }, _target!.log);
        // The target's edge is at x = 1; 0.8 was still inside, 1.5 is out.
        Pointer(w, new Vector3(1.5f, 0, 0), true);
        Assert.Equal(new[] { "Enter", "Down", "Exit" }, _target.log);
        Pointer(w, new Vector3(4f, 0, 0), true);
        // Released far from the shape: Up still goes to the shape that took the press.
        Pointer(w, new Vector3(4f, 0, 0), false);
        Assert.Equal(new[] { "Enter", "Down", "Exit", "Up" }, _target.log);
    }

    private static Button MakeButton(string name, Vector2 canvasCenter, Vector2 size, out GameObject canvas)
    {
        canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var go = new GameObject(name);
        go.transform.SetParent(canvas.transform);
        // The first two arguments, 0 and 0, anchor the element at the canvas's lower left corner,
        // so its centre is given straight in canvas units.
        go.AddComponent<RectTransform>().Place(0, 0, canvasCenter.X, canvasCenter.Y, size.X, size.Y);
        go.AddComponent<Image>();
        return go.AddComponent<Button>();
    }

    /// <summary>The screen point of a canvas point (1440 × 2560 reference units, y up).</summary>
    private static Vector2 ScreenOfCanvas(TestWorld w, Vector2 canvas) => canvas * w.Runtime.Ui.CanvasScale + w.Runtime.Ui.CanvasOffset;

    [Fact]
    public void A_button_in_front_of_a_shape_takes_the_click_and_the_shape_gets_nothing()
    {
        Button? button = null;
        using var w = PointerWorld(() => button = MakeButton("play", new Vector2(720, 1280), new Vector2(400, 400), out _));
        int clicks = 0;
        button!.onClick.AddListener(() => clicks++);
        var center = ScreenOfCanvas(w, new Vector2(720, 1280));
        Assert.Equal(TestWorld.ScreenOf(Vector3.Zero), center);   // the button covers the shape

        w.Runtime.Input.SetPointer(center, true); w.Frames(1);
        Assert.True(button.IsPressedVisual);
        w.Runtime.Input.SetPointer(center, false); w.Frames(1);
        Assert.Equal(1, clicks);
        // Not even Enter: an interface element under the pointer hides the shape behind it.
        Assert.Empty(_target!.log);

        // Released away from the button: no click.
        w.Runtime.Input.SetPointer(center, true); w.Frames(1);
        w.Runtime.Input.SetPointer(center + new Vector2(200, 0), false); w.Frames(1);
        Assert.Equal(1, clicks);
        Assert.False(button.IsPressedVisual);

        // With the button gone the shape gets the pointer.
        button.gameObject.SetActive(false);
        // There is no Exit among the entries checked below because the pointer has not left the
        // shape.
        w.Runtime.Input.SetPointer(center, true); w.Frames(1);
        w.Runtime.Input.SetPointer(center, false); w.Frames(1);
        Assert.Equal(1, clicks);
        Assert.Equal(new[] { "Enter", "Down", "Up" }, _target.log);
    }

    [Fact]
    public void A_click_shorter_than_a_frame_still_presses_and_releases_in_order()
    {
        Button? button = null;
        using var w = PointerWorld(() => button = MakeButton("play", new Vector2(720, 1800), new Vector2(300, 300), out _));
        int clicks = 0;
        button!.onClick.AddListener(() => clicks++);
        var onButton = ScreenOfCanvas(w, new Vector2(720, 1800));
        var onShape = TestWorld.ScreenOf(new Vector3(0.5f, 0.5f, 0));

        // Two taps on the button and one on the shape, each pressed and released between two frames.
        w.Runtime.Input.SetPointer(onButton, true);
        w.Runtime.Input.SetPointer(onButton, false);
        w.Frames(1);
        Assert.Equal(1, clicks);
        w.Runtime.Input.SetPointer(onButton, true);
        w.Runtime.Input.SetPointer(onButton, false);
        // The press moves to another target within the same frame, so each change has to be
        // matched with the position it was made at.
        w.Runtime.Input.SetPointer(onShape, true);
        w.Runtime.Input.SetPointer(onShape, false);
        w.Frames(1);
        Assert.Equal(2, clicks);
        Assert.Equal(new[] { "Enter", "Down", "Up" }, _target!.log);
        Assert.False(w.Runtime.Input.PointerHeld);
    }

    [Fact]
    public void A_drag_that_began_on_a_shape_passes_over_an_interface_element_without_leaving_the_shape()
    {
        using var w = PointerWorld(() => MakeButton("icon", new Vector2(720, 1280), new Vector2(60, 60), out _));
        var icon = ScreenOfCanvas(w, new Vector2(720, 1280));
        Assert.Equal(TestWorld.ScreenOf(Vector3.Zero), icon);   // the icon lies inside the shape

        Pointer(w, new Vector3(-0.8f, 0, 0), true);
        // The press captured the shape. Without that, the icon would cause an Exit here and a
        // second Enter on the next move.
        w.Runtime.Input.SetPointer(icon, true); w.Frames(1);
        Pointer(w, new Vector3(0.8f, 0, 0), true);
        Pointer(w, new Vector3(3f, 0, 0), true);
        Pointer(w, new Vector3(3f, 0, 0), false);
        Assert.Equal(new[] { "Enter", "Down", "Exit", "Up" }, _target!.log);
    }

    [Fact]
    public void A_button_that_is_not_interactable_does_not_click_but_still_shields_the_world()
    {
        Button? button = null;
        using var w = PointerWorld(() => button = MakeButton("locked", new Vector2(720, 1280), new Vector2(400, 400), out _));
        button!.interactable = false;
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var center = ScreenOfCanvas(w, new Vector2(720, 1280));
        w.Runtime.Input.SetPointer(center, true); w.Frames(1);
        w.Runtime.Input.SetPointer(center, false); w.Frames(1);
        Assert.Equal(0, clicks);
        Assert.Empty(_target!.log);
    }

    [Fact]
    public void A_toggle_reports_changes_made_by_code_and_by_the_pointer()
    {
        Toggle? toggle = null;
        GameObject? check = null;
        using var w = new TestWorld(_ =>
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            var go = new GameObject("sound");
            go.transform.SetParent(canvas.transform);
            // Anchored at the canvas's middle with no offset, which is the point (720, 1280)
            // clicked below.
            go.AddComponent<RectTransform>().Place(0.5f, 0.5f, 0, 0, 200, 200);
            go.AddComponent<Image>();
            check = new GameObject("check");
            check.transform.SetParent(go.transform);
            toggle = go.AddComponent<Toggle>();
            toggle.graphic = check;
        });
        var seen = new List<bool>();
        toggle!.onValueChanged.AddListener(seen.Add);
        Assert.False(check!.activeSelf);

        toggle.isOn = true;
        toggle.isOn = true;     // no change, no event
        Assert.Equal(new[] { true }, seen);
        Assert.True(check.activeSelf);
        // Changes the state and the graphic but tells no listener.
        toggle.SetIsOnWithoutNotify(false);
        Assert.Equal(new[] { true }, seen);
        Assert.False(check.activeSelf);

        var center = ScreenOfCanvas(w, new Vector2(720, 1280));
        w.Runtime.Input.SetPointer(center, true); w.Frames(1);
        w.Runtime.Input.SetPointer(center, false); w.Frames(1);
        // The click turned the toggle from off to on. Had the silent call left the state on, the
        // click would have reported false.
        Assert.Equal(new[] { true, true }, seen);
        Assert.True(toggle.isOn);
    }

    [Fact]
    public void Toggles_in_a_group_keep_one_on()
    {
        Toggle? a = null, b = null;
        using var w = new TestWorld(_ =>
        {
            var groupObj = new GameObject("group");
            var group = groupObj.AddComponent<ToggleGroup>();
            a = new GameObject("a").AddComponent<Toggle>();
            b = new GameObject("b").AddComponent<Toggle>();
            a.group = group;
            b.group = group;
        });
        var seen = new List<string>();
        a!.onValueChanged.AddListener(v => seen.Add($"a={v}"));
        b!.onValueChanged.AddListener(v => seen.Add($"b={v}"));
        a.isOn = true;
        b.isOn = true;
        // Turning b on first switches a off, and a's event comes before b's own.
        Assert.Equal(new[] { "a=True", "a=False", "b=True" }, seen);
        Assert.False(a.isOn);

        seen.Clear();
        // The group refuses this until allowSwitchOff is set, and since nothing changes, no event
        // is raised.
        b.isOn = false;   // the last one on stays on
        Assert.True(b.isOn);
        Assert.Empty(seen);

        b.group!.allowSwitchOff = true;
        b.isOn = false;
        Assert.False(b.isOn);
        Assert.Equal(new[] { "b=False" }, seen);
    }
}
