namespace Game.Services;

/// <summary>One promoted app of the older row's answer.</summary>
#pragma warning disable CS8981 // the answer's field names are the class names
public sealed class app
#pragma warning restore CS8981
{
    public string? icon { get; set; }
    public string? link { get; set; }
}
