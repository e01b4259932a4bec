namespace Pondrel.Engine;

/// <summary>Something a sequence can wait on until it says it is done.</summary>
public interface IYieldCondition
{
    bool KeepWaiting { get; }
}
