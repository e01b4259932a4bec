using System.Numerics;
using Pondrel.Engine;

namespace Pondrel.Game.Juice;

/// <summary>Words over the field ("连击 ×3"): pop in, rise, fade, go.</summary>
[PresentationOnly]
public sealed class FloatingText : Behaviour
{
    public float life = 1.1f;
    public float rise = 1.6f;
    public float size = 1f;
    private float _age;
    private TextMesh? _text;
    private Vector3 _from;

    protected override void Start()
    {
        _text = GetComponent<TextMesh>();
        _from = transform.position;
    }

    protected override void Update()
    {
        _age += Time.deltaTime;
        if (_age >= life) { Destroy(gameObject); return; }
        float k = _age / life;
        transform.position = _from + new Vector3(0, rise * Ease.OutQuad(k), 0);
        // A quick overshoot on arrival so it reads as a hit.
        float pop = k < 0.15f ? Ease.OutBack(k / 0.15f) : 1f;
        float s = size * Math.Max(0.01f, pop);
        transform.localScale = new Vector3(s, s, 1);
        if (_text is not null) _text.color = _text.color.WithAlpha(k < 0.65f ? 1 : 1 - (k - 0.65f) / 0.35f);
    }
}
