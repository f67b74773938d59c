/*
 * Finds nodes by path and components by type from a unit's view root, throwing
 * InvalidOperationException where a lookup gives null. Thrown inside a layer's constructor, the
 * exception reaches the factory wrapped by reflection; the factory unwraps it, logs its message
 * and abandons the unit, so owner, used only in the message, tells which caller failed.
 */
using Engine;

namespace Game.Scene;

/// <summary>Nodes and components a layer needs from its unit's view; a missing one fails the unit's construction.</summary>
public static class VunuNodeLookup
{
    public static Transform Node(IVunuUnit unit, string owner, string path)
    {
        var root = unit.UnitView?.TrsVunu ?? throw new InvalidOperationException(owner + " has no view");
        return root.Find(path) ?? throw new InvalidOperationException(owner + " finds no node \"" + path + "\"");
    }

    public static T Node<T>(IVunuUnit unit, string owner, string path) where T : Component =>
        Node(unit, owner, path).SceneObject.GetComponent<T>()
        ?? throw new InvalidOperationException(owner + ": node \"" + path + "\" has no " + typeof(T).Name);

    public static T Root<T>(IVunuUnit unit, string owner) where T : Component
    {
        var root = unit.UnitView?.TrsVunu ?? throw new InvalidOperationException(owner + " has no view");
        return root.SceneObject.GetComponent<T>() ?? throw new InvalidOperationException(owner + ": the view root has no " + typeof(T).Name);
    }
}
