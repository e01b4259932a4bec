using Pondrel.Engine;

namespace Pondrel.Game;

/// <summary>A one-shot visual effect that removes itself when its animation ends.</summary>
[PresentationOnly]
public sealed class Effect : Behaviour
{
    public void effectEnd() => Destroy(gameObject);
}
