/*
 * Feeds small hand-made fixtures to the ContentChecks rules and compares the problem lines that
 * come back, so a change to a rule or to its wording shows up here. Static helpers build the
 * inputs: JSON node trees that go through Template.Parse, asset rows, and lookup functions
 * standing in for the tables. Typically a test pairs input that must stay silent with input broken
 * in one known way, since a rule that reports too much is as wrong as one that misses. The tests
 * share no mutable state and can run in any order. Where whole lists are compared, the order of
 * the lines counts as well as their text.
 */
using System.Text.Json.Nodes;
using Engine;
using Game.Scene;
using QVExcelDataClass;

namespace Game.Tests.Config;

public sealed class ContentChecksTests
{
    /// <summary>A template whose node tree holds exactly the given paths (and their parents).</summary>
    private static Template TemplateWith(IEnumerable<string> paths)
    {
        // The root's own name is not part of any path: paths start at its children, as the lookups
        // in the checks do.
        var root = new JsonObject { ["name"] = "fixture", ["children"] = new JsonArray() };
        foreach (var path in paths)
        {
            // Every path starts again from the root; only the inner loop moves node down, one
            // segment at a time.
            var node = root;
            foreach (var seg in path.Split('/'))
            {
                var children = (JsonArray)node["children"]!;
                // An existing child of that name is reused, so "bodyRoot/head/mouse" and
                // "bodyRoot/head/clothes" hang under one bodyRoot and one head instead of two
                // parallel branches.
                var next = children.OfType<JsonObject>().FirstOrDefault(c => (string?)c["name"] == seg);
                if (next is null) children.Add(next = new JsonObject { ["name"] = seg, ["children"] = new JsonArray() });
                node = next;
            }
        }
        // The tree is written out as text and parsed again, so the tests work on the TemplateNode
        // objects that Template.Parse makes of JSON.
        return Template.Parse(root.ToJsonString(), "fixture");
    }

    /// <summary>
    /// Fills the node columns for every kind, though NodePathsOf reads colliderNode and
    /// animatorNode only for AnimatorCollider, and dbNodes and spriteNodes only for Combine. Other
    /// kinds must ignore them, which the Sprite assertion below relies on.
    /// </summary>
    private static vunuAssetItem Asset(EVunuViewType kind) => new()
    {
        assetType = (int)kind, assetPath = "units/roles|Role_x.prefab",
        colliderNode = "door/collider", animatorNode = "door", dbNodes = new() { "char" }, spriteNodes = new() { "sign/img" },
    };

    /// <summary>
    /// Each case names a view kind and the one path to leave out. That path must not be the parent
    /// of another path the view looks up, because TemplateWith would create it again on the way
    /// down: for AnimatorCollider, leaving out "door" changes nothing while "door/collider"
    /// remains, so the case leaves out the collider.
    /// </summary>
    public static TheoryData<EVunuViewType, string> MissingNodeCases() => new()
    {
        { EVunuViewType.Role, ViewNodes.StoredRoot },
        { EVunuViewType.Role, "bodyRoot/body/r_arm/unit/hand" },
        { EVunuViewType.Role, "bodyRoot/head/mouse" },
        { EVunuViewType.RoleModel, "bodyRoot/head/clothes" },
        { EVunuViewType.HumanbodyFakeRoleModel, "bodyRoot/body/l_leg/unit/clothes" },
        { EVunuViewType.NoHeadEmptyBodyFakeRoleModel, ViewNodes.StoredRoot },
        { EVunuViewType.HeadWear, ViewNodes.Clothes },
        { EVunuViewType.MachineRoom_Drag_Handle, "spMask/img/collider" },
        { EVunuViewType.AnimatorCollider, "door/collider" },
        { EVunuViewType.Combine, "sign/img" },
    };

    [Theory]
    [MemberData(nameof(MissingNodeCases))]
    public void ATemplateWithoutANodeItsViewLooksUpIsNamedByFileAndNode(EVunuViewType kind, string missing)
    {
        var asset = Asset(kind);
        var paths = ContentChecks.NodePathsOf(asset).ToList();
        // Guards the case itself: if the view no longer looked up this path, leaving it out of the
        // tree would prove nothing.
        Assert.Contains(missing, paths);
        var file = ContentChecks.SourceFileOf(asset.assetPath);

        // The complete tree must give no line, which ties the problem found next to the one path
        // removed.
        Assert.Empty(ContentChecks.MissingNodes(file, TemplateWith(paths).Root, paths, "view"));
        // Only the tree loses the path; the full list is still asked for, so exactly one lookup
        // fails.
        var problems = ContentChecks.MissingNodes(file, TemplateWith(paths.Where(p => p != missing)).Root, paths, "view").ToList();
        Assert.Equal($"content/templates/units/roles/Role_x.prefab.json: no node \"{missing}\" (view)", Assert.Single(problems));
    }

    [Fact]
    public void TheHeadlessTorsoNeedsNoHeadAndPlainSpritesNeedNoNodes()
    {
        // Compares by substring, so a path that passes through the head node at any depth fails
        // too.
        Assert.DoesNotContain(ContentChecks.NodePathsOf(Asset(EVunuViewType.NoHeadEmptyBodyFakeRoleModel)), p => p.Contains(ViewNodes.Head));
        Assert.Empty(ContentChecks.NodePathsOf(Asset(EVunuViewType.Sprite)));
    }

    [Fact]
    public void ACharacterAnimationStateWithoutItsArmatureChildIsNamed()
    {
        // Node "a" has the "char" child and stays silent, while "b" carries the same component
        // without it.
        const string json = """
        { "name": "sign", "children": [
            { "name": "a", "components": [ { "type": "CharacterAnimationState" } ], "children": [ { "name": "char" } ] },
            { "name": "b", "components": [ { "type": "CharacterAnimationState" } ] } ] }
        """;
        var problems = ContentChecks.ComponentChildProblems("content/templates/units/hq/sign.prefab.json", Template.Parse(json, "sign").Root).ToList();
        // The missing node is given relative to the root ("b/char"), but the component's node by
        // its display path, which includes the root's name ("sign/b").
        Assert.Equal("content/templates/units/hq/sign.prefab.json: no node \"b/char\" (CharacterAnimationState on \"sign/b\")", Assert.Single(problems));
    }

    // a put-out area of letters passed the row check and stalled the stage at its first step
    [Fact]
    public void AMalformedVectorCellIsNamedByTableRowAndColumnAndAnUnmarkedColumnOfVectorsIsFound()
    {
        // Row 1 mixes good and bad elements in one list, so elements must be judged singly:
        // "-1;1|-2;2" passes, "a;b|1;2" has letters and "1;2" is one vector where two are needed.
        // In row 2 the empty area is accepted, and bgPath draws no complaint although it contains
        // a '|'.
        const string fires = """
            [ { "id": 1, "firePos": ["1;2", "3;4"], "fireValidateAreas": ["-1;1|-2;2", "a;b|1;2", "1;2"], "pumpRootPos": "0;-330" },
              { "id": 2, "firePos": ["1;;2"], "fireValidateAreas": ["", "1;2|3;4|5;6"], "bgPath": "ui/x|MF_Background.prefab" } ]
            """;
        // Lines are expected in source order: by row, then by property as written in the JSON,
        // then by list element.
        Assert.Equal(new[]
        {
            "table mountainFire row 1 column fireValidateAreas: \"a;b|1;2\" is not 2 2D vectors joined by '|'",
            "table mountainFire row 1 column fireValidateAreas: \"1;2\" is not 2 2D vectors joined by '|'",
            "table mountainFire row 2 column firePos: \"1;;2\" is not a 2D vector",
            "table mountainFire row 2 column fireValidateAreas: \"1;2|3;4|5;6\" is not 2 2D vectors joined by '|'",
        }, ContentChecks.VectorCellProblems("mountainFire", typeof(mountainFireItem), fires));
        // a field marked for some rows only is checked in those
        Assert.Equal(new[] { "table constant row 1001 column strVal: \"0;x\" is not a 3D vector" },
            ContentChecks.VectorCellProblems("constant", typeof(constantItem), """[ { "id": 1001, "strVal": "0;x" }, { "id": 1006, "strVal": "60;one" } ]"""));

        // a compound cell's vectors too
        Assert.Equal(new[] { "table vunuHolderBehaviour row 7 column animateParams: \"0;x;0\" in \"1|0;0;0:0;x;0|0.6\" is not a vector" },
            ContentChecks.VectorCellProblems("vunuHolderBehaviour", typeof(vunuHolderBehaviourItem),
                """[ { "id": 7, "animateParams": ["0|0;1.1;0:0;0;0|0.6", "1|0;0;0:0;x;0|0.6"] } ]""", new HashSet<string> { "vunuHolderBehaviour.animateParams" }));

        // "10;5" is numbers joined by a separator and so looks like a vector; "hat" does not, so
        // lvlHatTex is not reported.
        const string levels = """[ { "id": 1, "taskRate": ["10;5"], "lvlHatTex": "hat" } ]""";
        Assert.Equal(new[] { "table level column taskRate holds vectors but its field is not marked as a vector cell" },
            ContentChecks.UnmarkedVectorColumns("level", typeof(levelItem), levels, new HashSet<string>()));
        // The exemption is keyed "table.column", so it covers this column in this table alone.
        Assert.Empty(ContentChecks.UnmarkedVectorColumns("level", typeof(levelItem), levels, new HashSet<string> { "level.taskRate" }));
    }

    /// <summary>
    /// A null expectation means the cell is valid; otherwise it is a fragment of the only line
    /// allowed. Each bad cell must therefore trip one rule. "11009|11021|2|0;0;0|2" does, although
    /// unit 11021 also lacks area 2, because the catcher rule is tested first and the area list is
    /// consulted only for store type 1. An unknown holder or store type likewise suppresses the
    /// area check.
    /// </summary>
    public static TheoryData<string, string?> CellCases() => new()
    {
        { "11009|11020|0|1.5;-2;0|1", null },
        { "11009|11020|2|0;0;0|1", null },
        { "11009|11021|0|0;0;0|2", null },
        { "11009|11020|0|0;0;0", "has 4 fields" },
        { "x|11020|0|0;0;0|1", "role \"x\" is not an integer" },
        { "11020|11020|0|0;0;0|1", "unit 11020 is not the unit of a vunuRole row" },
        { "11009|11030|0|0;0;0|1", "unit 11030 has no holder behaviour" },
        { "11009|11021|2|0;0;0|1", "unit 11021 has no hold area 2" },
        { "11009|11021|2|0;0;0|2", "a role on a catcher has hold area 0" },
        { "11009|11020|0|0;0;0|0", "store type \"0\"" },
        { "11009|11020|0|0;0;0|3", "store type \"3\"" },
        { "11009|11020|0|1;2|1", "position \"1;2\" is not x;y;z" },
    };

    [Theory]
    [MemberData(nameof(CellCases))]
    public void DefaultRoleCellsAreCheckedFieldByField(string cell, string? expected)
    {
        // Unit 11020 offers hold areas 0 and 2 and unit 11021 only 0; null means the unit has no
        // holder behaviour, which differs from having an empty list. Unit 11009 is the only role
        // unit.
        IReadOnlyCollection<int>? Areas(int unit) => unit switch { 11020 => new[] { 0, 2 }, 11021 => new[] { 0 }, _ => null };
        var problems = ContentChecks.DefaultRoleCellProblems("vunuScene 11.sceneDefaultRoles", cell, u => u == 11009, Areas).ToList();
        // Assert.Single also fails on a second line, so one bad field may not set off follow-up
        // complaints about the others.
        if (expected is null) Assert.Empty(problems);
        else Assert.Contains(expected, Assert.Single(problems));
    }

    [Fact]
    public void VoiceRowsNeedAClipOfSpeechLengthInBothLanguages()
    {
        // Id 9 is left out on purpose: a row naming it fails at the table lookup, whereas id 4 has
        // a row and fails only when its clip is asked for.
        var audio = new Dictionary<int, vunuAudioItem>
        {
            [1] = new() { audioPath = "sound/voice|ok.wav" },
            [2] = new() { audioPath = "sound/voice|empty.wav" },
            [3] = new() { audioPath = "sound/voice|long.wav" },
            [4] = new() { audioPath = "sound/voice|gone.wav" },
        };
        // Length is samples over rate: 16000 at 16000 Hz is 1 s, and 2100 at 100 Hz is 21 s, just
        // over the 20 s limit while keeping the array small.
        AudioClip? Clip(string path) => path switch
        {
            "sound/voice|ok.wav" => new AudioClip("ok", 1, 16000, new short[16000]),
            "sound/voice|empty.wav" => new AudioClip("empty", 1, 16000, Array.Empty<short>()),
            "sound/voice|long.wav" => new AudioClip("long", 1, 100, new short[2100]),
            _ => null,
        };
        var rows = new[]
        {
            new localizationAudioItem { id = 10, cn = 1, en = 1 },
            new localizationAudioItem { id = 11, cn = 2, en = 3 },
            new localizationAudioItem { id = 12, cn = 4, en = 9 },
        };
        // Row 10 is fine in both languages and adds nothing. The others report cn before en, and
        // the last line names no file because without an audio row there is no path to name.
        Assert.Equal(new[]
        {
            "content/audio/sound/voice/empty.wav: the clip is empty (localizationAudio 11.cn)",
            "content/audio/sound/voice/long.wav: 21.0 s is longer than 20 s (localizationAudio 11.en)",
            "content/audio/sound/voice/gone.wav: no clip (localizationAudio 12.cn)",
            "localizationAudio 12.en: audio 9 is not in vunuAudio",
        }, ContentChecks.VoiceClipProblems(rows, audio, Clip));
    }
    /// <summary>A template of one camera node; <paramref name="camera"/> is the JSON of its extra properties.</summary>
    private static (string, TemplateNode) CameraTemplate(string name, string camera) =>
        (name + ".json", Template.Parse($$"""{ "name": "{{name}}", "children": [ { "name": "Cam", "components": [ { "type": "Camera"{{camera}} } ] } ] }""", name).Root);

    /// <summary>
    /// Masks are bit sets: 256 is layer 8 and 32 is layer 5. -33 is every bit but layer 5, so it
    /// shares layer 8 with 256; -289 also drops layer 8 and shares nothing. Viewports are x, y,
    /// width, height: 0 to 0.5 and 0.5 to 1 only touch, which does not count as overlap, while 0 to
    /// 0.6 does overlap.
    /// </summary>
    [Theory]
    [InlineData(", \"cullingMask\": -33", ", \"cullingMask\": 256", 1)] // the scene layer drawn by both
    [InlineData(", \"cullingMask\": -289", ", \"cullingMask\": 256", 0)]
    [InlineData("", ", \"cullingMask\": 32", 1)] // no mask written: everything
    [InlineData(", \"cullingMask\": 0", "", 0)]
    [InlineData(", \"viewport\": [0, 0, 0.5, 1]", ", \"viewport\": [0.5, 0, 0.5, 1]", 0)] // side by side
    [InlineData(", \"viewport\": [0, 0, 0.6, 1]", ", \"viewport\": [0.5, 0, 0.5, 1]", 1)]
    public void CamerasDrawingOneLayerOverOneAreaClash(string first, string second, int clashes)
    {
        var problems = ContentChecks.CameraLayerClashes(new[] { CameraTemplate("scene", first), CameraTemplate("root", second) }).ToList();
        Assert.Equal(clashes, problems.Count);
        // The cameras are named in the order their templates were passed in; the layer names after
        // "draw layers" are left unpinned.
        if (clashes > 0) Assert.Contains("scene.json: camera \"scene/Cam\" and root.json: camera \"root/Cam\" both draw layers", problems[0]);
    }

    [Fact]
    public void APickUpNeedsADraggerADropperAndAPlacerUnlessItsKindStaysOrAHolderKeepsIt()
    {
        // The ten-thousands digit of a behaviour id is its family: 1 dropper, 3 dragger, 5 placer.
        // The next two digits are the kind, so 30101 is a dragger of kind 1 and 31001 one of kind
        // 10. Unit 1 has all three families and is the silent case.
        var units = new ContentChecks.UnitRow[]
        {
            new(1, "cone", new[] { 50101, 10101, 30101 }),
            new(2, "paper", new[] { 50101 }),
            new(3, "plate", new[] { 10101, 30101 }),
            new(4, "tyre", new[] { 50101, 30701 }),
            new(5, "bottle", new[] { 31001 }),
            new(6, "sheet on the printer", new[] { 50101 }),
        };
        // Keyed by dragger kind, not by behaviour id. It excuses unit 5, which has neither dropper
        // nor placer; unit 6 is excused by the fixed content set instead.
        var stay = new Dictionary<int, string> { [10] = "snaps back" };
        Assert.Equal(new[]
        {
            "vunuUnit 2 (paper): placer 50101 draws it as a pick-up, but it has no dragger",
            "vunuUnit 3 (plate): dragger 30101 but no placer, so nothing takes it",
            "vunuUnit 4 (tyre): dragger 30701 but no dropper, so it hangs where it is let go",
        }, ContentChecks.PickUpProblems(units, stay, new HashSet<int> { 6 }));
    }

    /// <summary>
    /// The camera range -8.5 to 15.5 grows by about 11.6 on each side, so -20.1 to 27.1 must be
    /// covered, with 0.05 of slack. Both ends have to reach: the last case covers the left side and
    /// still fails on the right.
    /// </summary>
    [Theory]
    [InlineData(-20.1f, 27.1f, true)]
    [InlineData(-20.2f, 27.2f, true)]
    [InlineData(-14.6f, 14.6f, false)] // the headquarters floor that ended short of the room
    [InlineData(-20.1f, 25.1f, false)] // the screen's width but not the rubber band
    public void AFloorOrBackgroundCoversTheCameraRangeTheScreenAndTheRubberBand(float min, float max, bool ok)
    {
        var problems = ContentChecks.SpanProblems("floor", min, max, new System.Numerics.Vector2(-8.5f, 15.5f)).ToList();
        if (ok) Assert.Empty(problems);
        else Assert.Equal("floor spans x " + min.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture) + " to " + max.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture) + "; the camera shows -20.1 to 27.1", Assert.Single(problems));
    }

    [Fact]
    public void ALandingPolygonIsMeasuredInTheScene()
    {
        // The root's own x of 5 is left out, since the unit's position takes its place: 10 + 1 +
        // 0.5 = 11.5. Points from -3 to 4 then span 8.5 to 15.5.
        const string json = """
        { "name": "floor", "position": [5, 0, 0], "children": [ { "name": "room", "position": [1, 0, 0], "children": [
            { "name": "landing", "position": [0.5, 0, 0], "components": [ { "type": "PolygonCollider2D", "points": [[-3, 0], [4, 0], [4, 1]] } ] } ] } ] }
        """;
        var root = Template.Parse(json, "floor").Root;
        Assert.Equal((8.5f, 15.5f), ContentChecks.PolygonSpan(root.Find("room/landing")!, 10f));
        // A node without a polygon collider gives null rather than an empty span.
        Assert.Null(ContentChecks.PolygonSpan(root.Find("room")!, 10f));
    }

    [Fact]
    public void ASoundIdWithoutAnAudioRowIsNamedWithWhoNamesIt()
    {
        // Id 0 means no sound and is skipped, 16050 has a row, and only 14002 is left to report.
        var named = new[] { ("DormLWindowCurtain_CB.CURTAIN_AUDIO_ID", 14002), ("vunuScene 16.sceneBgmId", 16050), ("vunuRole 1.roleEnterAudioId", 0) };
        Assert.Equal(new[] { "DormLWindowCurtain_CB.CURTAIN_AUDIO_ID: sound 14002 has no vunuAudio row" },
            ContentChecks.SoundProblems(named, new HashSet<int> { 16050 }));
    }

    private sealed class Placed { }
    private sealed class Unplaced { }
    private sealed class Excused { }
    private sealed class PlacedButExcused { }

    [Fact]
    public void AClassNoRowPlacesIsNamedUnlessExcusedAndAnExcuseForAPlacedClassIsNamedToo()
    {
        // Excuses are keyed by the class's simple name while placement is keyed by Type, so
        // renaming a class leaves its excuse behind.
        var excuses = new Dictionary<string, string> { [nameof(Excused)] = "not in any scene", [nameof(PlacedButExcused)] = "old" };
        // Lines come sorted by class name in ordinal order, not in the order the types are passed.
        // Placed and Excused are the two silent cases.
        Assert.Equal(new[]
        {
            "PlacedButExcused is placed now; take it off the list of unplaced classes",
            "Unplaced is named by no unit row and is not on the list of unplaced classes",
        }, ContentChecks.UnplacedClassProblems(new[] { typeof(Placed), typeof(Unplaced), typeof(Excused), typeof(PlacedButExcused) },
            new HashSet<Type> { typeof(Placed), typeof(PlacedButExcused) }, excuses));
    }

    /// <summary>A template drawing one sprite on the given sorting layer (none named: "Default"), with a burning child unless it is a shade.</summary>
    private static (string, TemplateNode) Drawn(string file, string? layer, bool burning = true)
    {
        var sprite = new JsonObject { ["type"] = "SpriteRenderer" };
        // With no layer given the property is left out altogether, which exercises the fallback to
        // "Default" in SortingLayersIn.
        if (layer is not null) sprite["sortingLayerName"] = layer;
        // The fire names no layer and sits one level down, so the check has to walk the children
        // to see it. A shade goes without it, since a child on "Default" would be reported as a
        // second misplaced part of the shade.
        var fire = new JsonObject { ["name"] = "fire", ["components"] = new JsonArray(new JsonObject { ["type"] = "ParticleSystemRenderer" }) };
        var root = new JsonObject { ["name"] = file, ["components"] = new JsonArray(sprite), ["children"] = burning ? new JsonArray(fire) : new JsonArray() };
        return (file, Template.Parse(root.ToJsonString(), file).Root);
    }

    [Theory]
    // the shade over everything the street draws: nothing to say
    [InlineData("VunuNightShade", "Default", 0)]
    // the shade among the props, as the street once had it: props drawn above it stay day-bright
    [InlineData("Default", "Default", 1)]
    // a prop drawn on the shade's own layer, or above it, is not darkened
    [InlineData("VunuNightShade", "VunuNightShade", 1)]
    [InlineData("VunuNightShade", "VunuRoleUI", 1)]
    public void AnOutdoorSceneDrawsNothingAboveItsNightShade(string shadeLayer, string propLayer, int problems)
    {
        var shade = Drawn("shade", shadeLayer, burning: false);
        // The bench and both fires are on "Default", below the night shade, so only the truck's
        // own sprite can add a line.
        var props = new[] { Drawn("truck", propLayer), Drawn("bench", null) };
        var found = ContentChecks.NightShadeProblems("street", shade, props).ToList();
        Assert.True(found.Count == problems, string.Join("\n", found));
        // Without a shade the check stops after one line, whatever layers the props use.
        Assert.Equal(new[] { "street: no room shade darkens it at night" }, ContentChecks.NightShadeProblems("street", null, props));
    }
}
