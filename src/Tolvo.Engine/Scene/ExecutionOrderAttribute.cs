namespace Tolvo.Engine;

/// <summary>Orders a behaviour's update handlers: lower values run first; equal values run in creation order.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
