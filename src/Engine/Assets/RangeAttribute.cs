namespace Corvane.Engine;

/// Allowed interval (inclusive) of a numeric field or property, checked when values are read from
/// JSON. On a collection it applies to every element.
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false)]
public sealed class RangeAttribute : Attribute
{
    public RangeAttribute(double min, double max)
    {
        Min = min;
        Max = max;
    }

    public double Min { get; }
    public double Max { get; }

    public bool Contains(double value) => value >= Min && value <= Max;
}
