/*
 * Checks the small helpers the game code leans on: config text and vectors, range and collection
 * tests, tree walks, enum attributes, singletons, value pairs and the toggle component. The tests
 * are independent of each other, and those that build scene objects create a HeadlessHost first.
 * Several fix behaviour at the edges, such as null input, reversed bounds or a list that changes
 * while it is cleared.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Game;
using Game.Core;

namespace Game.Tests.Core;

public class HelpersTests
{
    /// <summary>
    /// German number format uses a comma as the decimal sign, so code that followed the current
    /// culture would misread "1.5" and write "2,25".
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("de-DE")]
    public void ConfigStringsUseInvariantNumbers(string culture)
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        try
        {
            Assert.Equal(new Vector2(1.5f, -2f), "1.5;-2".String2Vec2());
            Assert.Equal(Vector3.Zero, "".String2Vec3());
            Assert.Equal(new Vector3(1f, 2.5f, -3f), "1, 2.5, -3".String2Vec3()); // a comma joins numbers too
            Assert.Equal(Vector2.Zero, ((string?)null).String2Vec2());
            Assert.Equal("1.00;2.25;0.00", new Vector3(1, 2.25f, 0).Vector2ConfigVal(2));
            // The argument sets the number of decimals, and zeros are padded: 10 becomes "10.00".
            Assert.Equal("1.00;-2.50;10.00", new Vector3(1, -2.5f, 10).Vector2ConfigVal(2));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    /// <summary>
    /// Both ends belong to the range and the bounds may come in either order: 10 lies between 10
    /// and 0, 11 does not.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 10, true)]
    [InlineData(0, 0, 10, true)]
    [InlineData(10, 0, 10, true)]
    [InlineData(-0.5f, 0, 10, false)]
    [InlineData(10, 10, 0, true)]
    [InlineData(11, 10, 0, false)]
    public void Between(float x, float a, float b, bool expected) => Assert.Equal(expected, x.Between(a, b));

    [Fact]
    public void CollectionsChecks()
    {
        Assert.True(((List<int>?)null).isNullOrEmpty());
        // Unlike isNullOrEmpty, this check does not count an existing list without elements.
        Assert.False(new List<int>().isNullOrDefault());
        Assert.True(new List<int>().isEmpty());
        Assert.False(new[] { 1 }.isNullOrEmpty());
    }

    /// <summary>
    /// Removes itself from its owner while being disposed, so the list shrinks under whoever is
    /// walking it; a plain forward index loop would skip elements.
    /// </summary>
    private sealed class SelfRemoving : IDisposable
    {
        public List<SelfRemoving>? Owner;
        public bool Disposed;
        public void Dispose() { Disposed = true; Owner?.Remove(this); }
    }

    [Fact]
    public void ContainerClearDisposesEveryElementEvenWhenTheyRemoveThemselves()
    {
        var list = new List<SelfRemoving>();
        for (var i = 0; i < 3; i++) list.Add(new SelfRemoving { Owner = list });
        // Keeps the elements reachable for the check after the list has been emptied.
        var items = list.ToArray();
        list.ContainerClear();
        Assert.Empty(list);
        Assert.All(items, x => Assert.True(x.Disposed));
    }

    /// <summary>
    /// A parent is visited before its children, and the root only when ifparent is set. The
    /// condition in the second walk ends the descent but not the visit: A is seen, A1 below it is
    /// not, and B follows. The search leaves out the root although R matches, and stops at A before
    /// it reaches A1.
    /// </summary>
    [Fact]
    public void TraversalAndSearchArePreOrder()
    {
        _ = new HeadlessHost();
        var r = new SceneObject("R");
        var a = new SceneObject("A", r.Transform);
        _ = new SceneObject("A1", a.Transform);
        _ = new SceneObject("B", r.Transform);
        var seen = new List<string>();
        r.TraverseChildrenToDo((t, _) => seen.Add(t.Name), null, ifparent: true);
        Assert.Equal(new[] { "R", "A", "A1", "B" }, seen);

        seen.Clear();
        r.TraverseChildrenToDo((t, _) => seen.Add(t.Name), null, t => t.Name == "A");
        Assert.Equal(new[] { "A", "B" }, seen);

        seen.Clear();
        r.FindChildToDo((t, _) => t.Name.StartsWith('A') || t.Name == "R", null, (t, _) => seen.Add(t.Name), null, ifOnlyFirst: true);
        Assert.Equal(new[] { "A" }, seen);
    }

    private sealed class MarkAttribute : Attribute { public string Name = ""; }
    private enum Kind { [Mark(Name = "x")] Marked, Plain }

    /// <summary>
    /// A member without the attribute and a number without a member, here 7, both give null instead
    /// of throwing.
    /// </summary>
    [Fact]
    public void EnumerationMarks()
    {
        Assert.Equal("x", Kind.Marked.GetSpecificAttrFromEnum<MarkAttribute>()!.Name);
        Assert.Null(Kind.Plain.GetSpecificAttrFromEnum<MarkAttribute>());
        Assert.Null(((Kind)7).GetSpecificAttrsFromEnum<MarkAttribute>());
    }

    private sealed class Counter : Singleton<Counter> { public int N; }

    [Fact]
    public void SingletonIsCreatedOnceAndDKValueComparesByValue()
    {
        Counter.Instance.N++;
        Assert.Same(Counter.Instance, Counter.Instance);
        Assert.Equal(new DKValue<int, string>(1, "a"), new DKValue<int, string>(1, "a"));
        var v = new DKValue<int, int, int>(1, 2, 3) { value2 = 9 };
        Assert.Equal(9, v.value2);
    }

    /// <summary>
    /// Each change of the toggle raises just the event for its new state. The two shortcuts must
    /// return the components already on the object, not new ones.
    /// </summary>
    [Fact]
    public void UIToggleRaisesOnAndOff()
    {
        _ = new HeadlessHost();
        var o = RectTransform.CreateNode("t");
        var toggle = o.AddComponent<Toggle>();
        var ui = o.AddComponent<UIToggle>();
        var log = new List<string>();
        ui.onValueTrue += () => log.Add("on");
        ui.onValueFalse += () => log.Add("off");
        toggle.IsOn = true;
        toggle.IsOn = false;
        Assert.Equal(new[] { "on", "off" }, log);
        Assert.Same(ui, toggle.uitoggle());
        Assert.Same(o.Transform, toggle.rectTransform());
    }
}
