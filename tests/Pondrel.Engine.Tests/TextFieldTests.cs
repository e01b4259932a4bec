/*
 * Checks that an input field treats text as characters the user sees, not as UTF-16 units, and
 * which keys it lets through to the rest of the scene. FieldWorld builds a canvas with one field
 * and a KeyProbe, and leaves both in static fields for the test to use. A test focuses the field,
 * feeds keys or text into the runtime's input, and runs a frame so that they are handled.
 */
using Pondrel.Engine.UI;
using Xunit;

namespace Pondrel.Engine.Tests;

public class TextFieldTests
{
    /// <summary>
    /// Stands in for a panel that listens for keys: it notes only those still visible in
    /// LateUpdate, so a key the field keeps to itself is missing from the list.
    /// </summary>
    public sealed class KeyProbe : Behaviour
    {
        public readonly List<string> seen = new();
        protected internal override void LateUpdate()
        {
            if (Input.GetKeyDown(KeyCode.Escape)) seen.Add("Escape");
            if (Input.GetKeyDown(KeyCode.Return)) seen.Add("Return");
        }
    }

    /// <summary>
    /// Filled by the builder in FieldWorld, so valid only after that call and replaced by the next
    /// one.
    /// </summary>
    private static InputField? _field;
    private static KeyProbe? _keys;

    private static TestWorld FieldWorld(int limit = 32) => new(_ =>
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var go = new GameObject("Field");
        go.transform.SetParent(canvas.transform);
        go.AddComponent<RectTransform>().Place(0.5f, 0.5f, 0, 0, 800, 150);
        go.AddComponent<Image>();
        _field = go.AddComponent(new InputField { characterLimit = limit });
        _keys = new GameObject("Keys").AddComponent<KeyProbe>();
    });

    private static void Type(TestWorld w, string text)
    {
        // As the window system delivers it: text-input events, one UTF-16 unit at a time.
        foreach (var c in text) w.Runtime.Input.Type(c);
        w.Frames(1);
    }

    /// <summary>
    /// The thumb with its skin tone is two surrogate pairs, and an accented letter here is a base
    /// plus a combining mark; one backspace must take all 4 or both 2 units.
    /// </summary>
    [Theory]
    [InlineData("你好世界", "你好世")]
    [InlineData("こんにちは", "こんにち")]
    [InlineData("玩家👍🏽", "玩家")]
    [InlineData("e\u0301a\u0301", "e\u0301")]
    public void Typed_text_is_kept_whole_and_backspace_removes_one_character_as_seen(string typed, string afterBackspace)
    {
        using var w = FieldWorld();
        _field!.Focus();
        Type(w, typed);
        Assert.Equal(typed, _field.text);
        w.Runtime.Input.PressBackspace();
        w.Frames(1);
        Assert.Equal(afterBackspace, _field.text);
    }

    [Fact]
    public void The_limit_never_cuts_a_character_in_half()
    {
        using var w = FieldWorld(limit: 5);
        _field!.Focus();
        // The bare thumb would fit, since 2 + 2 is 4, but the whole character makes 6 and is
        // dropped; the last one then brings the length to 3.
        Type(w, "玩家👍🏽好");   // the thumb with its skin tone is 4 units: it does not fit, the next one does
        Assert.Equal("玩家好", _field.text);
    }

    [Fact]
    public void Esc_only_leaves_the_field_and_enter_goes_on_to_the_panel()
    {
        using var w = FieldWorld();
        _field!.Focus();
        w.Runtime.Input.PressEscape();
        w.Frames(1);
        Assert.False(_field.isFocused);
        Assert.Empty(_keys!.seen);

        // With the field no longer focused, the same key now reaches the probe.
        w.Runtime.Input.PressEscape();
        w.Frames(1);
        Assert.Equal(new[] { "Escape" }, _keys.seen);

        _field.Focus();
        w.Runtime.Input.PressEnter();
        w.Frames(1);
        Assert.False(_field.isFocused);
        Assert.Equal(new[] { "Escape", "Return" }, _keys.seen);
    }
}
