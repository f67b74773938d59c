namespace BaseAdapt;

/// <summary>How a reload compares the new data with the data of the previous reload.</summary>
public enum AdapterReloadType
{
    Clear = 1,
    Add = 2,
    Remove = 3,
    Modify = 4,
}
