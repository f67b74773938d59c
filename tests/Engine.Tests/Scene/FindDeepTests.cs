/*
 * Pins the search order of FindDeep on a small tree where the root, a deep node and a shallow node
 * share the name x.
 */
using Engine;

namespace Engine.Tests.Scene;

public class FindDeepTests
{
    [Fact]
    public void FindDeepTakesTheFirstMatchInPreOrderInactiveIncludedSelfExcluded()
    {
        var host = new HeadlessHost();
        var root = new SceneObject("x");
        var a = new SceneObject("a", root.Transform);
        var a1 = new SceneObject("a1", a.Transform);
        var deep = new SceneObject("x", a1.Transform);
        var b = new SceneObject("b", root.Transform);
        var shallow = new SceneObject("x", b.Transform);
        a.SetActive(false);

        // depth-first: the deep match in the first branch comes before the shallow one in the second
        Assert.Same(deep.Transform, root.Transform.FindDeep("x"));
        Assert.Same(shallow.Transform, b.Transform.FindDeep("x"));
        // deep is itself named x and has no children, so null here shows that the starting node is
        // no match.
        Assert.Null(deep.Transform.FindDeep("x"));
        Assert.Null(root.Transform.FindDeep("missing"));
        host.Step();
    }
}
