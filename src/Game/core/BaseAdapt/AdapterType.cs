namespace BaseAdapt;

/// <summary>One template for every view, or keyed templates chosen per item.</summary>
public enum AdapterType
{
    Single = 0,
    Multiple = 1,
}
