using System.Numerics;
using Game.Core;

namespace Game.Services;

/// <summary>One map button: where it sits on its page, how it is drawn, which app it stands for and its store links.</summary>
public record struct DBtnData
{
    public Vector2 pos;
    public int viewType;
    public int btnType;
    /// <summary>The iOS link (key) and the Android link (value).</summary>
    public DKValue<string, string> Url;

    public static readonly DBtnData Default = default;
}
