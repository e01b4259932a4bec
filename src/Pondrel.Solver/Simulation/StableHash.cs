namespace Pondrel.Solver.Simulation;

/// <summary>
/// A hash that is the same in every process (the framework's own is seeded per process), so the
/// states the search tells apart never depend on the run.
/// </summary>
internal struct StableHash
{
    private ulong _h;

    public StableHash() => _h = 14695981039346656037UL;

    public long Value => (long)_h;

    public void Add(bool b) => Mix(b ? 1UL : 2UL);

    public void Add(int i) => Mix((ulong)(uint)i);

    public void Add(float f) => Mix((ulong)BitConverter.SingleToUInt32Bits(f == 0 ? 0f : f));

    private void Mix(ulong v)
    {
        _h ^= v;
        _h *= 1099511628211UL;
        _h ^= _h >> 29;
    }
}
