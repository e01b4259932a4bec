namespace Pondrel.Engine;

/// <summary>Wait until just after the next physics step.</summary>
public sealed class WaitForFixedUpdate { }
