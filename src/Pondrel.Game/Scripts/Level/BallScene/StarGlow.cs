using Pondrel.Engine;
using Pondrel.Engine.UI;

namespace Pondrel.Game;

/// <summary>The halo of a bonus-area star: a flash when it lights, then a soft pulse while it stays lit.</summary>
public sealed class StarGlow : Behaviour
{
    public Star? star;
    public SpriteRenderer? glow;

    private bool _wasLit;
    private float _flash, _t;

    protected override void Update()
    {
        if (star is null || glow is null) return;
        bool lit = star.starStatus;
        if (lit && !_wasLit) _flash = 1f;
        _wasLit = lit;
        _t += Time.deltaTime;
        _flash = Math.Max(0, _flash - Time.deltaTime * 2.5f);
        float pulse = lit ? 0.55f + 0.2f * MathF.Sin(_t * 4f) : 0f;
        glow.color = Color.white.WithAlpha(Math.Min(1f, pulse + _flash));
        float k = 1f + 0.5f * _flash;
        glow.transform.localScale = new System.Numerics.Vector3(k, k, 1);
    }
}
