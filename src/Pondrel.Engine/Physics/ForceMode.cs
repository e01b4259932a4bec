/*
 * Four modes numbered from 0, so Force is the default value.
 */
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;

namespace Pondrel.Engine;

public enum ForceMode { Force, Impulse, VelocityChange, Acceleration }
