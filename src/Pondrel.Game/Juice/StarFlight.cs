using System.Numerics;
using Pondrel.Engine;
using Pondrel.Engine.UI;

namespace Pondrel.Game.Juice;

/// <summary>
/// At a clear, the stars this run earned fly from the last balloon into the result card's places,
/// one after another, each landing with a ring and a rising note. The card's own stars stay the
/// record's: a slot is only hidden until its flying star arrives.
/// </summary>
[PresentationOnly]
public sealed class StarFlight : Behaviour
{
    public const float FirstAt = 0.35f, Between = 0.32f, Flight = 0.55f;

    public Image?[] slots = Array.Empty<Image?>();
    public RectTransform? card;
    public Sprite? flying;

    private readonly List<(Image slot, Image star, Vector2 from, Vector2 to, float start)> _flights = new();
    private float _age;

    protected override void OnEnable()
    {
        _age = 0;
        foreach (var f in _flights) if (f.star != null) Destroy(f.star.gameObject);
        _flights.Clear();
        var shooter = ShootManager.instance;
        if (shooter is null || card is null || shooter.scenetype != 0) return;
        int earned = shooter.count > shooter.sceneInfo.twoStarNeed ? 1 : shooter.count > shooter.sceneInfo.threeStarNeed ? 2 : 3;
        var from = CardPoint(PopFeedback.LastPop ?? new Vector3(0, 4, 0));
        for (int i = 0; i < Math.Min(earned, slots.Length); i++)
        {
            var slot = slots[i];
            if (slot is null) continue;
            var rt = slot.rectTransform;
            var star = UiKitless(card.gameObject, rt.sizeDelta);
            star.rectTransform.anchoredPosition = from;
            slot.color = slot.color.WithAlpha(0);
            _flights.Add((slot, star, from, rt.anchoredPosition, FirstAt + i * Between));
        }
    }

    private Image UiKitless(GameObject parent, Vector2 size)
    {
        var go = new GameObject("FlyingStar");
        go.transform.SetParent(parent.transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.sizeDelta = size;
        var image = go.AddComponent(new Image { sprite = flying, raycastTarget = false });
        image.color = Color.white.WithAlpha(0);
        return image;
    }

    // A world point as a place on the card, which is anchored at the canvas's centre.
    private Vector2 CardPoint(Vector3 world)
    {
        var cam = Camera.main;
        if (cam is null) return Vector2.Zero;
        var s = cam.WorldToScreenPoint(world);
        var canvas = Runtime.Current.Ui.ScreenToCanvas(new Vector2(s.X, s.Y)) - Canvas.ReferenceSize / 2;
        return canvas - card!.anchoredPosition;
    }

    protected override void Update()
    {
        if (_flights.Count == 0) return;
        _age += Time.unscaledDeltaTime;
        for (int i = _flights.Count - 1; i >= 0; i--)
        {
            var (slot, star, from, to, start) = _flights[i];
            float t = (_age - start) / Flight;
            if (t < 0) continue;
            if (star == null) { _flights.RemoveAt(i); continue; }
            if (t >= 1)
            {
                slot.color = slot.color.WithAlpha(1);
                slot.transform.localScale = Vector3.One;
                Destroy(star.gameObject);
                _flights.RemoveAt(i);
                Runtime.Current.Audio.Play("star", 0.8f, (slot == slots[0] ? 0 : slot == slots[1] ? 2 : 4) / 12f);
                continue;
            }
            float k = Ease.SmoothStep(t);
            // An arc: up and over, then down into the slot.
            var p = Vector2.Lerp(from, to, k) + new Vector2(0, 260f * MathF.Sin(MathF.PI * k));
            star.rectTransform.anchoredPosition = p;
            float s = 0.55f + 0.75f * MathF.Sin(MathF.PI * MathF.Min(1, t * 1.1f)) + 0.45f * k;
            star.transform.localScale = new Vector3(s, s, 1);
            star.transform.localEulerAngles = new Vector3(0, 0, 360f * (1 - k));
            star.color = Color.white.WithAlpha(Math.Min(1, t * 5));
        }
    }
}
