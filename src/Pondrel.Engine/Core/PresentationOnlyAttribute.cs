namespace Pondrel.Engine;

/// <summary>
/// Marks a behaviour that changes only what is seen or heard, never how play goes (a sound on a hit,
/// the aiming guide, a fading effect). Tools that compare simulations leave such behaviours out.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class PresentationOnlyAttribute : Attribute { }
