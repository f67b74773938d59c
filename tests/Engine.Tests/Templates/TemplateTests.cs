/*
 * Checks how JSON templates become live scene objects and how live objects are cloned.
 * Template.Parse reads the text, Instantiate builds the node tree, sets component properties and
 * binds path references, and Awake runs after that. TplWiring is the component that most templates
 * here fill in; it records its wake order and whether its references were set by then. Other tests
 * cover broken templates, number parsing and scenes loaded through TemplateScenes. Templates name
 * components by type, so TplWiring has to be registered in ComponentTypes before one that uses it
 * is instantiated.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Templates;

/// <summary>
/// Offers one member for each kind of value a template can set: references to an object, a
/// component and a transform, a list, a vector, an enum, an asset and a nested object.
/// </summary>
public sealed class TplWiring : Behaviour
{
    private static readonly WorldLocal<List<string>> s_AwakesLocal = new(() => new());
    public static List<string> Awakes => s_AwakesLocal.Value;
    public SceneObject? Target;
    public BoxCollider2D? Box { get; set; }
    public Transform? Door;
    public List<int> Values = new();
    public Vector3 Offset;
    public MaskInteraction Mode;
    public Sprite? Icon;
    public TplSettings? Settings;
    public bool SawWiringInAwake;

    /// <summary>
    /// Logs the path, which shows both the order and the object's place in the tree, and notes
    /// whether references and values were already there. On the door node this stays false, as its
    /// template sets neither Box nor Door.
    /// </summary>
    protected internal override void Awake()
    {
        Awakes.Add(SceneObject.Path);
        SawWiringInAwake = Box is not null && Door is not null && Values.Count > 0;
    }
}

/// <summary>
/// A plain class rather than a component; a template fills it from a nested JSON object.
/// </summary>
public sealed class TplSettings
{
    public float Speed;
    public string Label = "";
}

public class TemplateTests
{
    /// <summary>
    /// Runs once, before the first test of the class, and registers the component unless its name
    /// already resolves.
    /// </summary>
    static TemplateTests()
    {
        if (!ComponentTypes.TryResolve(nameof(TplWiring), out _)) ComponentTypes.Register<TplWiring>();
    }

    /// <summary>
    /// Knows a single asset, which the template writes as ui/icons|bell.png: bundle and asset name
    /// separated by a bar. Other names, or a request for a type that Sprite is not, give null.
    /// </summary>
    private sealed class OneSprite : IAssetProvider
    {
        public readonly Sprite Sprite = Sprite.FromTexture(new Texture2D(4, 4), "bell");
        public T? Load<T>(string bundle, string asset) where T : class =>
            bundle == "ui/icons" && asset == "bell.png" ? Sprite as T : null;
    }

    /// <summary>
    /// Paths such as body/door are relative to the template's root, whatever parent the copy gets
    /// later. The same path syntax serves an object, a transform or a component, depending on the
    /// type of the member it is assigned to.
    /// </summary>
    private const string Unit = """
    {
      "name": "Truck", "layer": "UI", "position": [1, 2, 0], "rotation": 90, "scale": [2, 2],
      "components": [
        { "type": "SpriteRenderer", "sortingOrder": 7, "color": "#ff000080", "maskInteraction": "VisibleInsideMask" },
        { "type": "TplWiring", "target": "body/door", "box": "body", "door": "body/door", "values": [3, 1, 2],
          "offset": [0.5, -1], "mode": "VisibleOutsideMask", "icon": "ui/icons|bell.png",
          "settings": { "speed": 2.5, "label": "fast" } }
      ],
      "children": [
        { "name": "body", "tag": "Body",
          "components": [ { "type": "BoxCollider2D", "size": [3, 1], "offset": [0, 0.5], "isTrigger": true } ],
          "children": [ { "name": "door", "active": false, "components": [ { "type": "TplWiring", "values": [9] } ] } ] }
      ]
    }
    """;

    [Fact]
    public void InstantiatesADeepCopyWithPropertiesAndReferencesBoundToTheCopy()
    {
        var host = new HeadlessHost();
        var assets = new OneSprite();
        Assets.Provider = assets;
        TplWiring.Awakes.Clear();
        var template = Template.Parse(Unit, "units|Truck.prefab");
        var parent = new SceneObject("scene");

        var a = template.Instantiate(parent.Transform)!;
        // A second copy from the same template, there to show that references and lists are not
        // shared between copies.
        var b = template.Instantiate(parent.Transform)!;
        Assert.NotNull(a);
        Assert.Equal("scene/Truck", a.Path);
        Assert.Equal(Layers.UI, a.Find("body/door")!.Layer);   // inherited from the node above
        Assert.Equal(new Vector3(1, 2, 0), a.Transform.LocalPosition);
        Assert.Equal(90f, a.Transform.LocalEulerAngles.Z, 3);
        // The template gives two scale values; the missing z becomes 1, whereas for the two-value
        // offset it becomes 0.
        Assert.Equal(new Vector3(2, 2, 1), a.Transform.LocalScale);
        Assert.Equal("Body", a.Find("body")!.Tag);
        Assert.False(a.Find("body/door")!.ActiveSelf);

        var sr = a.GetComponent<SpriteRenderer>()!;
        Assert.Equal(7, sr.SortingOrder);
        // The last two hex digits are alpha: 80 is 128, and 128 / 255 is about 0.502.
        Assert.Equal(128 / 255f, sr.Color.A, 3);
        Assert.Equal(MaskInteraction.VisibleInsideMask, sr.MaskInteraction);
        var box = a.Find("body")!.GetComponent<BoxCollider2D>()!;
        Assert.Equal(new Vector2(3, 1), box.Size);
        Assert.True(box.IsTrigger);

        var wa = a.GetComponent<TplWiring>()!;
        var wb = b.GetComponent<TplWiring>()!;
        Assert.Same(a.Find("body/door"), wa.Target);
        Assert.Same(box, wa.Box);
        Assert.Same(a.Find("body/door")!.Transform, wa.Door);
        Assert.Same(b.Find("body/door"), wb.Target);                 // each copy points into itself
        Assert.NotSame(wa.Values, wb.Values);                          // lists are not shared between copies
        Assert.Equal(new[] { 3, 1, 2 }, wa.Values);
        Assert.Equal(new Vector3(0.5f, -1, 0), wa.Offset);
        Assert.Equal(MaskInteraction.VisibleOutsideMask, wa.Mode);
        Assert.Same(assets.Sprite, wa.Icon);
        Assert.Equal(2.5f, wa.Settings!.Speed);
        Assert.NotSame(wa.Settings, wb.Settings);

        // Awake ran after the whole tree was wired, root first; the inactive door has not woken
        Assert.True(wa.SawWiringInAwake);
        // One entry for the root of each of the two copies.
        Assert.Equal(new[] { "scene/Truck", "scene/Truck" }, TplWiring.Awakes);
        a.Find("body/door")!.SetActive(true);
        Assert.Equal("scene/Truck/body/door", TplWiring.Awakes[^1]);
        Assert.Equal(new[] { 9 }, a.Find("body/door")!.GetComponent<TplWiring>()!.Values);

        // the collider is live and placed by the copy's transform (rotated, scaled, offset)
        SceneObject.DestroyImmediate(b);
        // In the world the box spans x -1 to 1 and y -1 to 5: its centre (0, 0.5) doubles to (0,
        // 1), turns to (-1, 0) and moves by (1, 2) to (0, 2), with size 2 by 6. So (0, 4.5) is
        // inside and (1.5, 0.5) outside. The second copy lies in the same place and had to go
        // first.
        Assert.Same(box, Physics2D.OverlapPoint(new Vector2(0, 4.5f)));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(1.5f, 0.5f)));
        host.Step();
    }

    /// <summary>
    /// strip refers to its own child, which comes after it in the tree. References therefore have
    /// to be bound once all nodes exist, with their final transform type.
    /// </summary>
    [Fact]
    public void AReferenceMayNameTheRectTransformOfANodeThatComesLater()
    {
        var host = new HeadlessHost();
        var template = Template.Parse("""
            { "name": "bar", "transform": { "type": "RectTransform" }, "children": [
              { "name": "strip", "transform": { "type": "RectTransform" },
                "components": [ { "type": "ScrollView", "content": "strip/content" } ],
                "children": [ { "name": "content", "transform": { "type": "RectTransform" } } ] } ] }
            """, "ui|Bar.prefab");
        var bar = template.Instantiate(null)!;
        Assert.Same(bar.Find("strip/content")!.Transform, bar.Find("strip")!.GetComponent<ScrollView>()!.Content);
        host.Step();
    }

    [Fact]
    public void ACloneOfAParticleSystemKeepsItsColourOverLifetimeAsItsOwn()
    {
        _ = new HeadlessHost();
        var ps = new SceneObject("flame").AddComponent<ParticleSystem>();
        ps.ColorOverLifetime.Enabled = true;
        ps.ColorOverLifetime.SetKeys((0f, Color.White), (1f, new Color(1, 0, 0, 0)));
        var copy = ps.SceneObject.Clone().GetComponent<ParticleSystem>()!;
        Assert.True(copy.ColorOverLifetime.Enabled);
        Assert.Equal(new Color(1, 0, 0, 0), copy.ColorOverLifetime.Evaluate(1f));
        // Changing the original after cloning shows that the copy has its own module, not a
        // reference to the same one.
        ps.ColorOverLifetime.Enabled = false;
        Assert.True(copy.ColorOverLifetime.Enabled);
    }

    /// <summary>
    /// Cloning reads the object's present state, not its template. The edits made after
    /// Instantiate, namely an added value, an extra collider, a disabled renderer and a new door
    /// target, must all turn up in the copy.
    /// </summary>
    [Fact]
    public void CloningALiveObjectRebindsInnerReferencesAndSharesOuterOnes()
    {
        var host = new HeadlessHost();
        Assets.Provider = new OneSprite();
        var outside = new SceneObject("outside");
        var original = Template.Parse(Unit, "units|Truck.prefab").Instantiate()!;
        var w = original.GetComponent<TplWiring>()!;
        w.Values.Add(4);
        w.Settings = null;
        var extra = original.Find("body")!.AddComponent<PolygonCollider2D>();
        extra.Paths = new() { new[] { Vector2.Zero, Vector2.UnitX, Vector2.UnitY }, new[] { Vector2.One, Vector2.UnitX, Vector2.UnitY } };
        original.GetComponent<SpriteRenderer>()!.Enabled = false;
        var door = original.Find("body/door")!.GetComponent<TplWiring>()!;
        // This object lies outside the cloned tree, so it has no counterpart in the copy and the
        // reference must stay as it is.
        door.Target = outside;
        // Drops the original's own wake-up, so the single entry expected below belongs to the
        // copy.
        TplWiring.Awakes.Clear();

        var copy = original.Clone();
        var cw = copy.GetComponent<TplWiring>()!;
        Assert.Same(copy.Find("body/door"), cw.Target);
        Assert.Same(copy.Find("body")!.GetComponent<BoxCollider2D>(), cw.Box);
        Assert.NotSame(w.Values, cw.Values);
        Assert.Equal(new[] { 3, 1, 2, 4 }, cw.Values);
        // Assets are shared between original and copy, unlike the list above.
        Assert.Same(w.Icon, cw.Icon);
        Assert.True(cw.SawWiringInAwake);
        Assert.Equal(new[] { "Truck" }, TplWiring.Awakes);
        Assert.Same(outside, copy.Find("body/door")!.GetComponent<TplWiring>()!.Target);
        Assert.False(copy.Find("body/door")!.ActiveSelf);
        Assert.False(copy.GetComponent<SpriteRenderer>()!.Enabled);
        Assert.Equal(2, copy.Find("body")!.GetComponent<PolygonCollider2D>()!.PathCount);
        Assert.Equal(original.Transform.LocalToWorld, copy.Transform.LocalToWorld);
        // Original and copy stand in the same place, so the point hits one box collider of each;
        // the filter leaves the polygon collider out of the count.
        Assert.Equal(2, Physics2D.OverlapPointAll(new Vector2(0, 4.5f)).Count(c => c is BoxCollider2D));
        host.Step();
    }

    /// <summary>
    /// Each row pairs a faulty template with pieces that must all occur in one error message: the
    /// file, the node and the cause. A root is named as node 'R', a deeper node by its path R/kid.
    /// Text that is not valid JSON has no node to name, so that row expects the file and the cause
    /// alone.
    /// </summary>
    public static TheoryData<string, string[]> BrokenTemplates => new()
    {
        { """{ "name": "R", "children": [ { "name": "kid", "components": [ { "type": "NoSuchThing" } ] } ] }""",
            new[] { "broken.prefab", "R/kid", "unknown component type 'NoSuchThing'" } },
        { """{ "name": "R", "children": [ { "name": "kid", "components": [ { "type": "BoxCollider2D", "sise": [1, 1] } ] } ] }""",
            new[] { "broken.prefab", "R/kid", "unknown property 'sise'" } },
        { """{ "name": "R", "components": [ { "type": "TplWiring", "door": "body/missing" } ], "children": [ { "name": "body" } ] }""",
            new[] { "broken.prefab", "node 'R'", "no node at path \"body/missing\"" } },
        { """{ "name": "R", "components": [ { "type": "TplWiring", "box": "body" } ], "children": [ { "name": "body" } ] }""",
            new[] { "broken.prefab", "node 'R'", "has no BoxCollider2D" } },
        { """{ "name": "R", "components": [ { "type": "SpriteRenderer", "color": "#12" } ] }""",
            new[] { "broken.prefab", "node 'R'", "not a colour" } },
        { """{ "name": "R", "children": [ { "name": "kid", "layer": "Nowhere" } ] }""",
            new[] { "broken.prefab", "R/kid", "unknown layer \"Nowhere\"" } },
        // a game's own layer is unknown until the game defines it
        { """{ "name": "R", "children": [ { "name": "kid", "layer": "VunuObj" } ] }""",
            new[] { "broken.prefab", "R/kid", "unknown layer \"VunuObj\"" } },
        { """{ "name": "R", "children": [ { "name": "kid", "postion": [1, 2] } ] }""",
            new[] { "broken.prefab", "R/kid", "unknown node field \"postion\"" } },
        { """{ "name": "R", "children": [ { "name": "a" } ], "children": [ { "name": "b" } ] }""",
            new[] { "broken.prefab", "node 'R'", "node field \"children\" given twice" } },
        { """{ "name": "R", "children": [ { "name": "kid" ] }""",
            new[] { "broken.prefab", "invalid JSON" } },
    };

    [Theory]
    [MemberData(nameof(BrokenTemplates))]
    public void ABrokenTemplateFailsCleanlyNamingFileAndNode(string json, string[] expectedInLog)
    {
        var host = new HeadlessHost();
        var errors = new List<string>();
        // Kept in a variable so that the finally block removes the very delegate that was added.
        Action<string, string, LogLevel> h = (m, _, l) => { if (l >= LogLevel.Error) errors.Add(m); };
        Log.MessageReceived += h;
        try
        {
            var before = host.World.Roots.Count;
            var t = Template.TryParse(json, "broken.prefab");
            // A fault may show up in TryParse or later in Instantiate; either way the outcome is
            // null, not an exception.
            var made = t?.Instantiate();
            Assert.Null(made);
            Assert.Equal(before, host.World.Roots.Count);   // nothing half-built is left behind
            // Exactly one error is allowed, so a fault must not be reported again by a later
            // stage.
            var line = Assert.Single(errors);
            foreach (var part in expectedInLog) Assert.Contains(part, line);

            // the rest goes on
            var ok = Template.Parse("""{ "name": "fine", "components": [ { "type": "CircleCollider2D", "radius": 2 } ] }""", "fine.prefab").Instantiate();
            Assert.Equal(2f, ok!.GetComponent<CircleCollider2D>()!.Radius);
            host.Step(3);
            // The world keeps stepping normally after the failure, from frame 0 to 3.
            Assert.Equal(3, host.World.FrameCount);
        }
        finally { Log.MessageReceived -= h; }
    }

    [Fact]
    public void NumbersReadTheSameUnderACommaDecimalCulture()
    {
        var host = new HeadlessHost();
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            // The radius is given as a string on purpose: it goes through text conversion, where
            // German rules would read 2.5 as 25.
            var o = Template.Parse("""{ "name": "c", "position": [1.5, 0.25], "components": [ { "type": "CircleCollider2D", "radius": "2.5", "offset": [0.5, 1] } ] }""", "c.prefab").Instantiate()!;
            Assert.Equal(new Vector3(1.5f, 0.25f, 0), o.Transform.LocalPosition);
            Assert.Equal(2.5f, o.GetComponent<CircleCollider2D>()!.Radius);
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = saved; }
        host.Step();
    }

    [Fact]
    public void ASceneLoadsFromItsTemplateAsTheSceneRoot()
    {
        var host = new HeadlessHost();
        TemplateScenes.Register("TestScene", Template.Parse("""
            { "name": "SceneRoot", "children": [
              { "name": "cam", "tag": "MainCamera", "components": [ { "type": "Camera", "orthographicSize": 5.4 } ] },
              { "name": "panel", "transform": { "type": "RectTransform", "sizeDelta": [300, 200], "pivot": [0, 1] }, "components": [ { "type": "Image" } ] } ] }
            """, "TestScene"));
        try
        {
            // Connects the registered templates to this world, so it has to come before
            // LoadSceneNow.
            TemplateScenes.Install(host.World);
            var old = new SceneObject("old");
            var root = host.World.LoadSceneNow("TestScene");
            // Loading replaces the current scene at once: the old root is gone without a step in
            // between.
            Assert.False(old.IsAlive);
            Assert.Equal("SceneRoot", root!.Name);
            // The camera is found as the main one through its MainCamera tag.
            Assert.Same(root.Find("cam")!.GetComponent<Camera>(), Camera.Main);
            var rt = Assert.IsType<RectTransform>(root.Find("panel")!.Transform);
            Assert.Equal(new Vector2(300, 200), rt.SizeDelta);
            // A name with no registered template gives null instead of throwing.
            Assert.Null(host.World.LoadSceneNow("NoSuchScene"));
        }
        finally { TemplateScenes.Unregister("TestScene"); }
    }
}
