/*
 * Builds a small scene with a camera, one sprite and one label, and compares PictureSignature.Of
 * before and after something happens to it. The constructor registers, loads and steps the scene,
 * then keeps the two components that the change cases alter; xUnit makes a new instance for each
 * case, so changes don't add up.
 */
using System.Numerics;
using Pondrel.Desktop.Rendering;
using Pondrel.Engine;
using Pondrel.Engine.UI;


namespace Pondrel.Desktop.Tests;

/// <summary>The idle window redraws only when the picture would change: the signature sees every change that shows, and nothing else.</summary>
public sealed class PictureSignatureTests : IDisposable
{
    private readonly Runtime _runtime = new(new EngineOptions { EchoLogToConsole = false });
    /// <summary>
    /// The tests neither capture nor advance poses here, so a differing signature comes from the
    /// runtime's own state.
    /// </summary>
    private readonly PoseMemory _poses = new();
    private readonly SpriteRenderer _sprite;
    private readonly Pondrel.Engine.UI.Text _label;

    public PictureSignatureTests()
    {
        _runtime.Scenes.Register("Still", _ =>
        {
            new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent(new Camera { orthographicSize = 10 });
            var piece = new GameObject("Piece");
            piece.AddComponent(new SpriteRenderer { sprite = new Sprite("ball") });
            var canvas = new GameObject("Canvas");
            canvas.AddComponent(new Canvas());
            canvas.AddComponent<RectTransform>().Stretch();
            var label = new GameObject("Label");
            label.transform.SetParent(canvas.transform, false);
            label.AddComponent<RectTransform>().Place(0.5f, 0.5f, 0, 0, 400, 100);
            label.AddComponent(new Pondrel.Engine.UI.Text { text = "设置" });
        });
        _runtime.Scenes.LoadNow("Still");
        _runtime.Step();
        // The scene holds just one sprite and one text, so the first match is the right one.
        _sprite = _runtime.Scenes.AllObjects().Select(o => o.GetComponent<SpriteRenderer>()).First(s => s is not null)!;
        _label = _runtime.Scenes.AllObjects().Select(o => o.GetComponent<Pondrel.Engine.UI.Text>()).First(t => t is not null)!;
    }

    public void Dispose() => _runtime.Dispose();

    private long Now() => PictureSignature.Of(_runtime, _poses);

    /// <summary>
    /// Each name needs a case in the switch below: without one nothing changes, and the theory
    /// fails.
    /// </summary>
    public static TheoryData<string> Changes => new() { "move", "turn", "tint", "art", "text", "hide", "shake" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Anything_that_shows_changes_it(string change)
    {
        // Taken before the change, with no Step in between, so the change must show without a game
        // frame having run.
        long before = Now();
        switch (change)
        {
            case "move": _sprite.transform.position = new Vector3(0.01f, 0, 0); break;
            case "turn": _sprite.transform.eulerAngles = new Vector3(0, 0, 5); break;
            case "tint": _sprite.color = Color.white.WithAlpha(0.5f); break;
            case "art": _sprite.sprite = new Sprite("bomb"); break;
            case "text": _label.text = "声音"; break;
            case "hide": _label.gameObject.SetActive(false); break;
            // Started at the current real time, so the shake is under way when the second
            // signature is taken.
            case "shake": _runtime.Shake.Shake(0.3f, 0.5f, _runtime.Time.realtimeSinceStartup); break;
        }
        Assert.NotEqual(before, Now());
    }

    [Fact]
    public void A_still_scene_gives_the_same_signature_frame_after_frame()
    {
        long first = Now();
        // The clock moves on during these steps, so a signature that took in the time itself would
        // fail.
        for (int i = 0; i < 10; i++) _runtime.Step();
        Assert.Equal(first, Now());
    }
}
