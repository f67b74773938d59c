/*
 * Taps on each simple clickable kind and checks the animation, nodes, sounds and events that
 * follow. A ClickCase carries the behaviour row, view template, optional asset row and a script;
 * EachKindAnswersItsOwnTaps registers the shared animation data, builds unit 11001 from the case
 * and hands the script a ClickCaseRun to act through. Scripts tap at world points, step frames by
 * hand and read the state between. Two further tests build two units each, to check that a tap
 * reaches only its target and that the popcorn button addresses its machine.
 */
using System.Numerics;
using Engine;
using Game;
using Game.Behaviours;
using Game.Core;
using Game.Scene;
using QVExcelDataClass;

namespace Game.Tests.Behaviours;

/// <summary>One simple clickable kind: its unit, and what taps on it do.</summary>
public sealed record ClickCase(string Name, int BehaviourId, vunuClickableBehaviourItem Row, EVunuViewType View, string Template,
    vunuAssetItem? Asset, Action<ClickCaseRun> Script)
{
    /// <summary>
    /// Replaces the record's generated text, which would print each member, so that a case is
    /// listed by its short name.
    /// </summary>
    public override string ToString() => Name;
}

/// <summary>What a case script reaches: the fixture and the built unit.</summary>
public sealed class ClickCaseRun
{
    /// <summary>
    /// Set together with Unit by the object initializer in EachKindAnswersItsOwnTaps; the other
    /// members go through these two and throw before that.
    /// </summary>
    internal ClickFixture Fx = null!;
    public IVunuUnit Unit = null!;
    public Transform Root => Unit.UnitView.TrsVunu!;
    /// <summary>
    /// Takes a slash-separated path below the unit's root, such as "tex/1", and finds inactive
    /// children too. A wrong path throws instead of giving null.
    /// </summary>
    public SceneObject Node(string path) => Root.Find(path)!.SceneObject;
    /// <summary>
    /// The default point lies on a unit placed by the default row, so child offsets add to it: a
    /// child at x 2 is tapped at x 3.
    /// </summary>
    public void Tap(float x = 1f, float y = 0f) => Fx.Tap(x, y);
    public void Step(int frames = 1) => Fx.F.Host.Step(frames);
    public IEnumerable<int> Loops => Fx.Loops;
    /// <summary>
    /// Grows over the whole run, so a script expects all sounds so far, whereas Loops shows only
    /// those still running.
    /// </summary>
    public List<int> Played => Fx.Played;
    public List<(int id, object? data)> Events => Fx.Events;
}

public class SimpleClickableTests : IDisposable
{
    private readonly ClickFixture _x = new();

    public void Dispose() => _x.Dispose();

    private const string Box = """{ "type": "BoxCollider2D", "size": [1, 1] }""";
    private const string Sprite = """{ "type": "SpriteRenderer" }""";

    /// <summary>
    /// "jump" lasts 0.5 s, about 30 frames, so the Step(60) in the scripts runs well past its end.
    /// </summary>
    private const string Arm = """
    { "name": "pup", "bones": [ { "name": "root" } ], "slots": [ { "name": "s", "bone": "root" } ],
      "animations": [ { "name": "idle", "duration": 1, "playTimes": 0 }, { "name": "jump", "duration": 0.5, "playTimes": 1 } ] }
    """;

    /// <summary>
    /// Both transitions start from any state and need a trigger. Nothing leads from "wave" back to
    /// "rest" by itself, so a return to rest proves that the behaviour fired the trigger.
    /// </summary>
    private const string Controller = """
    { "name": "flag", "defaultState": "rest",
      "states": [ { "name": "rest", "length": 1, "loop": true, "tracks": [] }, { "name": "wave", "length": 0.5, "tracks": [] } ],
      "transitions": [ { "from": "any", "to": "wave", "trigger": "wave" }, { "from": "any", "to": "rest", "trigger": "rest" } ] }
    """;

    /// <summary>
    /// The data string is the asset store key joined by a bar; its halves must match the pair
    /// registered in EachKindAnswersItsOwnTaps. In these raw strings only doubled braces insert a
    /// value, so the JSON keeps its single ones.
    /// </summary>
    private static readonly string ArmatureTemplate = $$"""{ "name": "pup", "components": [ {{Box}}, { "type": "Armature", "data": "anim/test|pup.armature" } ] }""";

    /// <summary>
    /// The collider sits on a node of its own, so it can be switched off to block taps while the
    /// animation stays visible.
    /// </summary>
    private static readonly string AnimatorTemplate = $$"""
    { "name": "flag", "children": [
        { "name": "anim", "components": [ {{Sprite}}, { "type": "SpriteAnimator", "controller": "anim/test|flag.controller" } ] },
        { "name": "hit", "components": [ {{Box}} ] } ] }
    """;

    /// <summary>
    /// Both names must match children of AnimatorTemplate.
    /// </summary>
    private static readonly vunuAssetItem AnimatorAsset = new() { colliderNode = "hit", animatorNode = "anim" };

    private static string Anim(IVunuUnit u) => ((ArmatureView)u.UnitView).Armature!.LastAnimationName;

    /// <summary>
    /// A trigger takes effect when the animator next updates, so scripts step a frame between a tap
    /// and this read.
    /// </summary>
    private static string State(ClickCaseRun r) => r.Node("anim").GetComponent<SpriteAnimator>()!.CurrentStateName;

    public static TheoryData<ClickCase> Cases => new()
    {
        new("armature: tap animation once, then rest", 40101, new() { defaultAnim = "idle", clickAnim = "jump", relatedStrVal = "0;502" },
            EVunuViewType.Armature, ArmatureTemplate, null, r =>
            {
                Assert.Equal("idle", Anim(r.Unit));
                r.Tap();
                Assert.Equal("jump", Anim(r.Unit));
                // In "0;502" the second id belongs to the tap.
                Assert.Equal(new[] { 502 }, r.Played);
                r.Step(60);
                Assert.Equal("idle", Anim(r.Unit));
                Assert.Equal(new[] { 502 }, r.Played);   // the rest sound id is 0: nothing
            }),
        new("armature: no sound pair plays nothing", 40102, new() { defaultAnim = "idle", clickAnim = "jump" },
            EVunuViewType.Armature, ArmatureTemplate, null, r =>
            {
                r.Tap();
                // Runs through the end of "jump" and the return to "idle", so both moments at
                // which a sound could start have passed.
                r.Step(60);
                Assert.Empty(r.Played);
            }),
        new("armature: two looping animations in turn", 40201, new() { defaultAnim = "idle", clickAnim = "jump", relatedIntVal = 503 },
            EVunuViewType.Armature, ArmatureTemplate, null, r =>
            {
                r.Tap();
                r.Step(60);
                Assert.Equal("jump", Anim(r.Unit));        // loops: it does not fall back
                Assert.Equal(new[] { 503 }, r.Loops);
                r.Tap();
                Assert.Equal("idle", Anim(r.Unit));
                Assert.Empty(r.Loops);
                r.Tap();
                // Reset brings back the idle animation and ends the loop, but the turn order
                // carries on: tap, reset, tap gives "idle", and only the tap after that gives
                // "jump".
                r.Unit.StateReset();
                Assert.Equal("idle", Anim(r.Unit));
                Assert.Empty(r.Loops);
                r.Tap();                                   // after a reset mid-tap the first tap changes nothing visible
                Assert.Equal("idle", Anim(r.Unit));
                r.Tap();
                Assert.Equal("jump", Anim(r.Unit));
            }),
        new("show-hide with a loop while shown", 40301, new() { showHideSpName = "glow", relatedIntVal = 501 },
            EVunuViewType.Sprite, $$"""{ "name": "lamp", "components": [ {{Sprite}}, {{Box}} ], "children": [ { "name": "glow", "active": false, "components": [ {{Sprite}} ] } ] }""",
            null, r =>
            {
                r.Tap();
                Assert.True(r.Node("glow").ActiveSelf);
                Assert.Equal(new[] { 501 }, r.Loops);
                r.Tap();
                Assert.False(r.Node("glow").ActiveSelf);
                Assert.Empty(r.Loops);
                r.Tap();
                // Resets while the glow is shown, the one state in which there is both a node to
                // hide and a loop to end.
                r.Unit.StateReset();
                Assert.False(r.Node("glow").ActiveSelf);
                Assert.Empty(r.Loops);
            }),
        new("show-hide without a sound", 40302, new() { showHideSpName = "glow" },
            EVunuViewType.Sprite, $$"""{ "name": "lamp", "components": [ {{Sprite}}, {{Box}} ], "children": [ { "name": "glow", "active": false } ] }""",
            null, r =>
            {
                r.Tap();
                Assert.True(r.Node("glow").ActiveSelf);
                Assert.Empty(r.Played);
            }),
        new("texture swap with the tapped picture", 40401, new(),
            EVunuViewType.Extra, $$"""
            { "name": "frame", "children": [ { "name": "tex", "children": [
                { "name": "0", "position": [0, 2, 0], "components": [ {{Sprite}} ] },
                { "name": "1", "components": [ {{Sprite}}, {{Box}} ] },
                { "name": "2", "position": [2, 0, 0], "components": [ {{Sprite}}, {{Box}} ] } ] } ] }
            """, null, r =>
            {
                // Picture 0 has no collider and is the big one; 1 and 2 have boxes and are hit at
                // x 1 and x 3.
                var sr = new[] { "tex/0", "tex/1", "tex/2" }.Select(p => r.Node(p).GetComponent<SpriteRenderer>()!).ToArray();
                var tex = new Texture2D(4, 4);
                var sprites = new[] { "a", "b", "c" }.Select(n => new Engine.Sprite(n, tex, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f))).ToArray();
                // Sprites are set after the unit was built, so the swap must work from what the
                // renderers hold at the time of the tap. They share one texture and are told apart
                // by name.
                for (var i = 0; i < 3; i++) sr[i].Sprite = sprites[i];
                r.Tap(1, 0);
                Assert.Equal(new[] { "b", "a", "c" }, sr.Select(s => s.Sprite!.Name));
                // Each tap exchanges the big picture with the tapped one: b,a,c becomes c,a,b, and
                // tapping the same place again undoes it.
                r.Tap(3, 0);
                Assert.Equal(new[] { "c", "a", "b" }, sr.Select(s => s.Sprite!.Name));
                r.Tap(3, 0);
                Assert.Equal(new[] { "b", "a", "c" }, sr.Select(s => s.Sprite!.Name));
                r.Tap(1, 2);                               // the big picture itself is no button
                Assert.Equal(new[] { "b", "a", "c" }, sr.Select(s => s.Sprite!.Name));
            }),
        new("all armatures of a combined view together", 40501, new() { defaultAnim = "idle", clickAnim = "jump", relatedIntVal = 504 },
            EVunuViewType.Combine, $$"""
            { "name": "band", "components": [ {{Box}} ], "children": [
                { "name": "a", "components": [ { "type": "Armature", "data": "anim/test|pup.armature" } ] },
                { "name": "b", "components": [ { "type": "Armature", "data": "anim/test|pup.armature" } ] } ] }
            """, new() { dbNodes = new() { "a", "b" } }, r =>
            {
                // These are the two nodes listed in dbNodes; the only collider is on the root, so
                // one tap has to drive both.
                var arms = new[] { "a", "b" }.Select(p => r.Node(p).GetComponent<Armature>()!).ToArray();
                Assert.All(arms, a => Assert.Equal("idle", a.LastAnimationName));
                r.Tap();
                Assert.All(arms, a => Assert.Equal("jump", a.LastAnimationName));
                Assert.Equal(new[] { 504 }, r.Loops);
                r.Tap();
                Assert.All(arms, a => Assert.Equal("idle", a.LastAnimationName));
                Assert.Empty(r.Loops);
                r.Tap();
                r.Unit.StateReset();
                Assert.All(arms, a => Assert.Equal("idle", a.LastAnimationName));
                Assert.Empty(r.Loops);
            }),
        new("children take turns", 40601, new() { changeRoot = "nodes", defaultShowNodeIndex = new() { 0 } },
            EVunuViewType.Extra, $$"""
            { "name": "board", "children": [ { "name": "nodes", "children": [
                { "name": "n0", "components": [ {{Box}} ] }, { "name": "n1", "components": [ {{Box}} ] }, { "name": "n2", "components": [ {{Box}} ] } ] } ] }
            """, null, r =>
            {
                // Joins the digits of all active nodes, so "0" also proves that the other two are
                // hidden; two shown at once would give something like "01".
                string Shown() => string.Concat(new[] { "n0", "n1", "n2" }.Select(n => r.Node("nodes/" + n).ActiveSelf ? n[1..] : ""));
                Assert.Equal("0", Shown());
                var seen = new List<string>();
                // The first tap shows child 0 again, as the turn starts at the first child and not
                // after the default one. Five taps are enough to see it wrap from 2 to 0.
                for (var i = 0; i < 5; i++)
                {
                    r.Tap();
                    seen.Add(Shown());
                }
                Assert.Equal(new[] { "0", "1", "2", "0", "1" }, seen);
            }),
        new("animator: tap state once, no tap while it runs", 40901, new() { defaultAnim = "rest", clickAnim = "wave", relatedIntVal = 505 },
            EVunuViewType.AnimatorCollider, AnimatorTemplate, AnimatorAsset, r =>
            {
                Assert.True(r.Node("hit").ActiveSelf);
                r.Tap();
                r.Step();
                Assert.Equal("wave", State(r));
                Assert.False(r.Node("hit").ActiveSelf);
                Assert.Equal(new[] { 505 }, r.Played);
                // With the frame above this makes 33, just past the 30 or so that "wave" lasts.
                r.Step(32);
                Assert.Equal("rest", State(r));
                Assert.False(r.Node("hit").ActiveSelf);    // back when the rest state has played through
                // The rest state lasts 1 s, about 60 frames, and the collider returns only once
                // these are over.
                r.Step(62);
                Assert.True(r.Node("hit").ActiveSelf);
                r.Tap();
                r.Step();
                Assert.Equal("wave", State(r));
                Assert.Equal(new[] { 505, 505 }, r.Played);
            }),
        new("animator: two states in turn with a loop", 41001, new() { defaultAnim = "rest", clickAnim = "wave", relatedIntVal = 506 },
            EVunuViewType.AnimatorCollider, AnimatorTemplate, AnimatorAsset, r =>
            {
                r.Tap();
                r.Step();
                Assert.Equal("wave", State(r));
                Assert.Equal(new[] { 506 }, r.Loops);
                // Unlike the one-shot kind, this one keeps its collider on, since the next tap
                // must be able to end the loop.
                Assert.True(r.Node("hit").ActiveSelf);
                r.Tap();
                r.Step();
                Assert.Equal("rest", State(r));
                Assert.Empty(r.Loops);
                r.Tap();
                r.Step();
                r.Unit.StateReset();
                // Read without stepping a frame, so the reset must put the state back at once and
                // not wait for a trigger.
                Assert.Equal("rest", State(r));
                Assert.Empty(r.Loops);
                r.Tap();                                   // back to rest: nothing to see
                r.Step();
                Assert.Equal("rest", State(r));
                r.Tap();
                r.Step();
                Assert.Equal("wave", State(r));
            }),
        new("animator with an audio row answers as the switching kind", 41101, new() { defaultAnim = "rest", clickAnim = "wave", relatedIntVal = 507, playAudioId = 507 },
            EVunuViewType.AnimatorCollider, AnimatorTemplate, AnimatorAsset, r =>
            {
                // The reported type is checked as well as the loop, because it shows which kind
                // was built for this row.
                Assert.Equal(EClickableType.Change_Animator_Infinite, ((VunuBehaviourDecoratorBase)r.Unit).GetTargetBehaviourDecorator<IVunuClickable>()!.ClickableType);
                r.Tap();
                r.Step();
                Assert.Equal(new[] { 507 }, r.Loops);
                // Disposed in the middle of a loop: the unit must end its own sound, or it would
                // play on with nothing left to stop it.
                r.Unit.Dispose();
                Assert.Empty(r.Loops);
            }),
        new("popcorn button without a machine does nothing", 41201, new(),
            EVunuViewType.Sprite, $$"""{ "name": "button", "components": [ {{Sprite}}, {{Box}} ] }""", null, r =>
            {
                // No PopcornGenerator is set in this case, so the tap has no machine to address
                // and must raise no event.
                r.Tap();
                Assert.DoesNotContain(r.Events, e => e.id == (int)EGameEvent.INFORM_GENERATE_NEW_POPCORN);
            }),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EachKindAnswersItsOwnTaps(ClickCase c)
    {
        // Both assets go in before Scene builds the unit, as the view templates refer to them by
        // these keys. They are registered for each case, whether its template uses them or not.
        _x.F.AssetStore.Items[("anim/test", "pup.armature")] = ArmatureData.Parse(Arm);
        _x.F.AssetStore.Items[("anim/test", "flag.controller")] = AnimatorController.Parse(Controller);
        ClickFixture.Row(c.BehaviourId, c.Row);
        _x.UnitRow(11001, c.BehaviourId, c.View, c.Template, asset: c.Asset);
        _x.Scene(11001);
        // Build problems end up in the error list, so reading it here makes a badly built unit
        // fail with its own message and not as a puzzling script failure.
        Assert.DoesNotContain(_x.F.Errors, e => e.Contains("not built") || e.Contains("taps do nothing"));
        var run = new ClickCaseRun { Fx = _x, Unit = _x.Unit(11001) };
        // BehaviourType is a set of flags, so the bit is tested and other bits may be set too.
        Assert.True((((VunuBehaviourDecoratorBase)run.Unit).BehaviourType & EVunuBehaviourType.Clickable) != 0);
        c.Script(run);
    }

    [Fact]
    public void EveryClickableHearsEveryClickButOnlyTheTappedOneAnswers()
    {
        ClickFixture.Row(40301, new() { showHideSpName = "glow" });
        // Both lamps share one behaviour row and one template, so only the place of the tap can
        // tell them apart.
        var lamp = $$"""{ "name": "lamp", "components": [ {{Sprite}}, {{Box}} ], "children": [ { "name": "glow", "active": false } ] }""";
        _x.UnitRow(11001, 40301, EVunuViewType.Sprite, lamp, pos: "1;0");
        _x.UnitRow(11002, 40301, EVunuViewType.Sprite, lamp, pos: "4;0");
        _x.Scene(11001, 11002);
        Glow(11001).SetActive(false);
        _x.Tap(4, 0);
        Assert.False(Glow(11001).ActiveSelf);
        Assert.True(Glow(11002).ActiveSelf);
        // The second lamp has to stay lit: a click that hits nothing must not count as another tap
        // on the last target.
        _x.Tap(-2, 3);                                     // empty space
        Assert.False(Glow(11001).ActiveSelf);
        Assert.True(Glow(11002).ActiveSelf);

        // Looks the node up afresh on each call and finds it while it is inactive, which the
        // checks for a hidden glow rely on.
        SceneObject Glow(int id) => _x.Unit(id).UnitView.TrsVunu!.Find("glow")!.SceneObject;
    }

    [Fact]
    public void PopcornButtonAsksTheMachineInItsSlot()
    {
        ClickFixture.Row(41201, new());
        _x.UnitRow(11001, 41201, EVunuViewType.Sprite, $$"""{ "name": "button", "components": [ {{Sprite}}, {{Box}} ] }""");
        _x.UnitRow(11002, 0, EVunuViewType.Sprite, Game.Tests.Scene.SceneFixture.SpriteUnit, pos: "6;0");
        _x.Scene(11001, 11002);
        // Wraps a unit that already exists, so it has to come after Scene; the generator must then
        // be set before the tap that looks for it.
        var machine = new Game.Tests.Scene.TestUnselectable(_x.Unit(11002), 0, 10100);
        _x.F.Manager.PopcornGenerator = machine;
        _x.Tap(1, 0);
        // Comparing the whole sequence proves that one tap raises one event, and that it carries
        // the machine's index and not the button's.
        Assert.Equal(new object?[] { machine.UnitIndex }, _x.Events.Where(e => e.id == (int)EGameEvent.INFORM_GENERATE_NEW_POPCORN).Select(e => e.data));
    }
}
