/*
 * Checks how BaseAdapter turns a list of data into child views under each reload type. The nested
 * Fixture builds a host, an adapter and a template, and its callback writes every bind to Bound.
 * Most tests call Init with Clear to get a known state, then Init again with another type, and
 * compare the views, their names and the new binds. Two more cover creation spread over frames and
 * templates chosen by key.
 */
using BaseAdapt;
using Engine;
using Game;
using Game.Core;

namespace Game.Tests.Shell;

public class BaseAdapterTests
{
    private sealed class Fixture
    {
        public readonly HeadlessHost Host = new();
        public readonly BaseAdapter Adapter;
        public readonly List<(string Item, int Position, SceneObject View)> Bound = new();

        /// <summary>
        /// Either flag can leave out one of the two things Init depends on, the callback or the
        /// template.
        /// </summary>
        public Fixture(bool withCallback = true, bool withTemplate = true)
        {
            new SceneObject("BehaviourHelper").AddComponent<BehaviourHelper>();
            var content = RectTransform.CreateNode("content");
            Adapter = content.AddComponent<BaseAdapter>();
            if (withTemplate)
            {
                var shelf = new SceneObject("templates");
                // The template hangs under an inactive parent and so stays out of sight, while the
                // views made from it must be active themselves.
                shelf.SetActive(false);
                Adapter.adaptView = RectTransform.CreateNode("cell", shelf.Transform);
            }
            if (withCallback) Adapter.callback = (go, obj, pos) => Bound.Add(((string)obj!, pos, go));
            Host.Step();
        }

        public string[] Names => Adapter.Transform.Children.Select(c => c.SceneObject.Name).ToArray();
        /// <summary>
        /// Takes the latest bind of each view, so a view bound again reports its new item; a view
        /// that was never bound makes Last throw.
        /// </summary>
        public string[] ViewItems => Adapter.viewList.Select(v => Bound.Last(b => b.View == v).Item).ToArray();
    }

    [Fact]
    public void InitWithoutCallbackOrTemplateChangesNothing()
    {
        foreach (var (cb, tpl) in new[] { (false, true), (true, false) })
        {
            var f = new Fixture(cb, tpl);
            // Modify serves as a marker: Init is called with Clear, so finding Modify afterwards
            // shows that it gave up before storing anything.
            f.Adapter.reloadType = AdapterReloadType.Modify;
            f.Adapter.Init(new[] { "A" }, AdapterReloadType.Clear);
            Assert.Equal(AdapterReloadType.Modify, f.Adapter.reloadType);
            Assert.Empty(f.Adapter.viewList);
            Assert.Null(f.Adapter.lastDataList);
        }
    }

    [Fact]
    public void ClearBuildsNamedViewsAndAnEmptyListLeavesNone()
    {
        var f = new Fixture();
        f.Adapter.Init(new[] { "A", "B", "C" }, AdapterReloadType.Clear);
        Assert.Equal(new[] { "item_0", "item_1", "item_2" }, f.Names);
        Assert.Equal(new[] { ("A", 0), ("B", 1), ("C", 2) }, f.Bound.Select(b => (b.Item, b.Position)));
        Assert.All(f.Adapter.viewList, v => Assert.True(v.ActiveSelf));

        // A null list is ignored and the three views stay, whereas the empty list below removes
        // them all.
        f.Adapter.Reload<string>(null);
        Assert.Equal(3, f.Adapter.viewList.Count);

        f.Adapter.Init(Array.Empty<string>(), AdapterReloadType.Clear);
        Assert.Empty(f.Adapter.viewList);
        // No frame has run since Init, so the removed views must already have left the parent.
        Assert.Empty(f.Names);
    }

    [Fact]
    public void AddInsertsOnlyTheNewItemAtItsPosition()
    {
        var f = new Fixture();
        f.Adapter.Init(new[] { "A", "C" }, AdapterReloadType.Clear);
        var a = f.Adapter.viewList[0];
        var c = f.Adapter.viewList[1];
        // Emptying the record leaves only the binds of the second Init to be compared.
        f.Bound.Clear();
        f.Adapter.Init(new[] { "A", "B", "C" }, AdapterReloadType.Add);
        Assert.Equal(new[] { ("B", 1) }, f.Bound.Select(b => (b.Item, b.Position)));
        Assert.Same(a, f.Adapter.viewList[0]);
        // The view of C is kept but moves from index 1 to 2, and its name has to change from
        // item_1 to item_2 with it.
        Assert.Same(c, f.Adapter.viewList[2]);
        Assert.Equal(new[] { "item_0", "item_1", "item_2" }, f.Names);
    }

    [Fact]
    public void AddWithoutPreviousDataBuildsEverything()
    {
        var f = new Fixture();
        // With no earlier list to compare against, every item counts as new, so Add gives the same
        // result as Clear.
        f.Adapter.Init(new[] { "A", "B" }, AdapterReloadType.Add);
        Assert.Equal(new[] { "A", "B" }, f.ViewItems);
        Assert.Equal(new[] { "item_0", "item_1" }, f.Names);
    }

    [Fact]
    public void RemoveDestroysTheVanishedViewsAndKeepsTheRest()
    {
        var f = new Fixture();
        f.Adapter.Init(new[] { "A", "B", "C" }, AdapterReloadType.Clear);
        var c = f.Adapter.viewList[2];
        // The first two views go and the surviving one is renamed from item_2 to item_0, so names
        // follow the current position.
        f.Adapter.Init(new[] { "C" }, AdapterReloadType.Remove);
        Assert.Same(c, Assert.Single(f.Adapter.viewList));
        Assert.Equal(new[] { "item_0" }, f.Names);

        // A second fixture removes from the middle, where the views on both sides must keep their
        // items.
        var g = new Fixture();
        g.Adapter.Init(new[] { "A", "B", "C" }, AdapterReloadType.Clear);
        g.Adapter.Init(new[] { "A", "C" }, AdapterReloadType.Remove);
        Assert.Equal(new[] { "A", "C" }, g.ViewItems);
    }

    [Fact]
    public void ModifyRebindsOnlyChangedPositions()
    {
        var f = new Fixture();
        f.Adapter.Init(new[] { "A", "B", "C" }, AdapterReloadType.Clear);
        var views = f.Adapter.viewList.ToList();
        f.Bound.Clear();
        f.Adapter.Init(new[] { "A", "X", "C" }, AdapterReloadType.Modify);
        Assert.Equal(new[] { ("X", 1) }, f.Bound.Select(b => (b.Item, b.Position)));
        // The changed item is bound to the view already at position 1; no view is built or
        // replaced.
        Assert.Same(views[1], f.Bound[0].View);
        Assert.Equal(views, f.Adapter.viewList);
    }

    [Fact]
    public void ConstantlyPausesAfterEveryRateMinusOneViewsAndReportsTheEnd()
    {
        var f = new Fixture();
        f.Adapter.type = CreateType.Constantly;
        var finished = 0;
        f.Adapter.CreateInstanceFinishHandle = () => finished++;
        // The 25 views arrive in three batches: 9 within Init itself, 10 in the next frame to make
        // 19, and the last 6 in the frame after. The finish handler runs once, with the last
        // batch.
        f.Adapter.Init(Enumerable.Range(0, 25).Select(i => "i" + i), AdapterReloadType.Clear);
        Assert.Equal(9, f.Adapter.viewList.Count);
        f.Host.Step();
        Assert.Equal(19, f.Adapter.viewList.Count);
        Assert.Equal(0, finished);
        f.Host.Step();
        Assert.Equal(25, f.Adapter.viewList.Count);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void KeyedViewsUseTheTemplateOfTheirKey()
    {
        var f = new Fixture();
        var shelf = new SceneObject("keyed");
        shelf.SetActive(false);
        // Keys and templates are parallel arrays, matched by index.
        f.Adapter.adapterKeys = new[] { "big", "small" };
        f.Adapter.adapterValues = new[] { RectTransform.CreateNode("Big", shelf.Transform), RectTransform.CreateNode("Small", shelf.Transform) };
        f.Adapter.aType = AdapterType.Multiple;
        var bound = new List<string>();
        f.Adapter.multiCallback = (key, go, obj, pos) => bound.Add($"{key}:{obj}:{pos}:{go.Transform.ChildCount}");
        // The second array names a template key for each item. "none" matches no key, so B gets
        // neither view nor callback, yet C is still reported at its data position 2 although only
        // two views exist.
        f.Adapter.Init(new[] { "A", "B", "C" }, new[] { "small", "none", "big" }, AdapterReloadType.Clear);
        Assert.Equal(new[] { "small:A:0:0", "big:C:2:0" }, bound);
        Assert.Equal(2, f.Adapter.viewList.Count);
    }
}
