using Engine;
using Game.Scene;

namespace Game.Controllers;

/// <summary>The control desk: every child of its "handle" node is a lever that flips down or up when touched.</summary>
[VunuClass]
public class ControllHandles_CB : VunuCustomDecoratorBase
{
    public readonly Transform HandleRoot;
    public readonly List<HandleItem> Handles = new();

    public ControllHandles_CB(IVunuUnit unit, int behaviourId, int behaviourResId) : base(unit, behaviourId, behaviourResId)
    {
        HandleRoot = FindNode("handle");
        try
        {
            foreach (var lever in HandleRoot.Children.ToList()) Handles.Add(new HandleItem(lever, "controller " + CustomType));
        }
        catch
        {
            DisposeHandles();
            throw;
        }
    }

    /// <summary>Lever i gets order baseOrder + i + 2; the desk's other sprites keep the view's numbering.</summary>
    public override void ReOrder(int baseOrder, bool ifSaveOrder)
    {
        for (var i = 0; i < Handles.Count; i++) Handles[i].ReOrder(baseOrder + i + 2);
        SaveRenderOrder(baseOrder, baseOrder + Handles.Count + 1, ifSaveOrder);
    }

    private void DisposeHandles()
    {
        foreach (var h in Handles) h.Dispose();
        Handles.Clear();
    }

    public override void Dispose()
    {
        base.Dispose();
        DisposeHandles();
    }
}
