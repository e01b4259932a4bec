/*
 * Adapts a delegate to a wait that ends once it returns true.
 */
namespace Pondrel.Engine;

public sealed class WaitUntil : IYieldCondition
{
    private readonly Func<bool> _done;
    public WaitUntil(Func<bool> done) { _done = done; }
    public bool KeepWaiting => !_done();
}
