using System.Numerics;
using Game.Scene;

namespace Game.Behaviours;

/// <summary>The layer that lets a released unit fall onto the nearest catcher.</summary>
public interface IVunuDropper
{
    IVunuDropperCatcher? DropperCatcher { get; }
    EDropperType DropType { get; }
    void SetCatcher(IVunuDropperCatcher? catcher);
    float DropperOrderCondition();
    Vector2 DropperOrderPos { get; }
}
