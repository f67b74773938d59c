using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>One node of a parsed template: the object's own fields, its components and its children.</summary>
public sealed class TemplateNode
{
    public string Name { get; internal set; } = "Object";
    public bool Active { get; internal set; } = true;
    public string Tag { get; internal set; } = "Untagged";
    /// <summary>Layer name; null inherits the parent node's layer (the root: "Default").</summary>
    public string? Layer { get; internal set; }
    public Vector3 Position { get; internal set; }
    /// <summary>Local Euler angles in degrees.</summary>
    public Vector3 Rotation { get; internal set; }
    public Vector3 Scale { get; internal set; } = Vector3.One;
    /// <summary>A transform of a registered subclass (UI nodes), with its properties; null for a plain transform.</summary>
    public TemplateComponent? Transform { get; internal set; }
    public List<TemplateComponent> Components { get; } = new();
    public List<TemplateNode> Children { get; } = new();
    public TemplateNode? Parent { get; internal set; }

    /// <summary>Path from the template's root ("" for the root itself).</summary>
    public string Path { get; internal set; } = string.Empty;

    /// <summary>The node as error messages name it: the root's name, then the path.</summary>
    public string DisplayPath => Parent is null ? Name : RootName + "/" + Path;

    private string RootName { get { var n = this; while (n.Parent is not null) n = n.Parent; return n.Name; } }

    /// <summary>The descendant at a "a/b/c" path (first child of each name; empty segments stay), or null.</summary>
    public TemplateNode? Find(string path)
    {
        var n = this;
        foreach (var seg in path.Split('/'))
        {
            if (seg.Length == 0 || seg == ".") continue;
            TemplateNode? next = null;
            foreach (var c in n.Children)
                if (c.Name == seg) { next = c; break; }
            if (next is null) return null;
            n = next;
        }
        return n;
    }
}

/// <summary>A component of a template node: its registered type name and its property values in file order.</summary>
public sealed class TemplateComponent
{
    public string TypeName { get; internal set; } = string.Empty;
    public List<KeyValuePair<string, JsonElement>> Properties { get; } = new();
}
