/*
 * Tests a role character's view: sorting numbers, face animations, hanging and lying poses, limb
 * swing, clothes and the role pool. A role is built from a JSON template by Role, which fills the
 * table rows, asks VunuRolesManager for the character and runs one frame. Parts then gives the
 * view, body and head that the tests drive directly or through numbered bus events. Time passes
 * only when a test steps its host, so the waits are chosen against the animation lengths in Face.
 * Managers and tables belong to the current world, which matters in the test that runs two.
 */
using System.Numerics;
using Engine;
using Game;
using Game.Core;
using Game.Scene;
using QVExcelDataClass;

namespace Game.Tests.Scene;

public class RoleViewTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each one starts with its own fixture.
    /// </summary>
    private readonly SceneFixture _f = new();

    /// <summary>
    /// The idle "moren" and the sleeping "shuijiao" loop, having playTimes 0; "chi" and "xiao" play
    /// once in 0.5 seconds. The tests' waits depend on these lengths.
    /// </summary>
    private const string Face = """
    { "name": "face", "bones": [ { "name": "root" } ], "slots": [ { "name": "s", "bone": "root" } ],
      "animations": [
        { "name": "moren", "duration": 1, "playTimes": 0 }, { "name": "shuijiao", "duration": 1, "playTimes": 0 },
        { "name": "chi", "duration": 0.5, "playTimes": 1 }, { "name": "xiao", "duration": 0.5, "playTimes": 1 } ] }
    """;

    /// <summary>
    /// Builds one limb as a turned root holding "unit", with "clothes" inside it. Arms also get a
    /// hand and a collider, both 0.84 along the unit, so they turn with the arm.
    /// </summary>
    private static string Part(string name, float x, float y, float rot, bool hand)
    {
        // Without it a machine with a decimal comma would write -0,44, which breaks the JSON
        // array.
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        // Starts with a comma because it follows the clothes node in the same list. Its braces are
        // single, as it goes in as an argument and is not read as a format.
        var handNodes = hand
            ? ", { \"name\": \"hand\", \"position\": [0, 0.84, 0] }, { \"name\": \"collider\", \"position\": [0, 0.84, 0], \"components\": [ { \"type\": \"CircleCollider2D\", \"radius\": 0.2 } ] }"
            : "";
        return string.Format(inv, "{{ \"name\": \"{0}\", \"position\": [{1}, {2}, 0], \"rotation\": [0, 0, {3}], \"children\": [ {{ \"name\": \"unit\", \"components\": [ {{ \"type\": \"SpriteRenderer\" }} ], \"children\": [ {{ \"name\": \"clothes\", \"components\": [ {{ \"type\": \"SpriteRenderer\" }} ] }}{4} ] }} ] }}",
            name, x, y, rot, handNodes);
    }

    /// <summary>
    /// The doubled dollar sign leaves single braces as JSON and makes double ones insertions. The
    /// arms rest at 153.7 and -153.7 degrees, the values the pose tests expect to get back.
    /// </summary>
    public static string RoleTemplate => $$"""
    { "name": "role", "children": [
        { "name": "collider", "components": [ { "type": "BoxCollider2D", "size": [1.3, 3.2] } ] },
        { "name": "storedRoot", "active": false },
        { "name": "bodyRoot", "children": [
          { "name": "head", "position": [0, 1.04, 0], "children": [
            { "name": "db_head", "components": [ { "type": "Armature", "data": "roles/face|test.armature" } ] },
            { "name": "clothes", "position": [0, 1.2, 0] },
            { "name": "mouse", "position": [0, 0.42, 0], "components": [ { "type": "CircleCollider2D", "radius": 0.2 } ] } ] },
          { "name": "body", "children": [ {{Part("body", 0, 0, 0, false)}}, {{Part("l_arm", -0.44f, 0.88f, 153.7f, true)}}, {{Part("r_arm", 0.44f, 0.88f, -153.7f, true)}},
            {{Part("l_leg", -0.2f, -0.04f, 0, false)}}, {{Part("r_leg", 0.2f, -0.04f, 0, false)}} ] } ] } ] }
    """;

    /// <summary>
    /// The template's head names "roles/face|test.armature", and the store is keyed by the two
    /// halves around the bar. It must be filled before a role is built.
    /// </summary>
    public RoleViewTests()
    {
        _f.AssetStore.Items[("roles/face", "test.armature")] = ArmatureData.Parse(Face);
    }

    public void Dispose()
    {
        _f.Dispose();
    }

    /// <summary>
    /// Builds a character in the given fixture, or in the test's own when f is null, and leaves
    /// that fixture's world current. The rows have to be in place before the pool is asked, since
    /// the character is made from them.
    /// </summary>
    private VunuBehaviourDecoratorBase Role(int roleId = 7, int unitId = 11101, SceneFixture? f = null)
    {
        f ??= _f;
        f.Host.World.MakeCurrent();
        var row = f.SpriteUnitRow(unitId, behaviours: new() { 20301 }, results: new() { 10100 }, template: RoleTemplate);
        // The asset's type decides which view is built; Parts casts to VunuRoleView and would
        // throw with another type.
        Tables.Asset(unitId).assetType = (int)EVunuViewType.Role;
        Tables.Role(new vunuRoleItem { id = roleId, vunuUnitId = row.id });
        DataManager.Instance.p_vunuHolderBehaviour.Dict[20301] = new vunuHolderBehaviourItem { id = 20301, behaviourId = 20301, vunuRoleId = roleId, containedNum = -1 };
        var role = VunuRolesManager.Instance.GetRolesFromPool(roleId)!;
        // One frame lets the new components start before a test looks at them.
        f.Host.Step();
        return role;
    }

    private static (VunuRoleView view, RoleBody body, RoleHead head) Parts(IVunuUnit role)
    {
        var view = (VunuRoleView)role.UnitView;
        var body = (RoleBody)view.MainBody!;
        return (view, body, (RoleHead)body.Head!);
    }

    [Fact]
    public void SortingNumbersFollowLimbsBodyHeadThenTheHooks()
    {
        var (view, body, head) = Parts(Role());
        view.ReOrder(0, true);
        // Each part takes one number for itself and the next for its clothes, and the following
        // part begins three higher: 4, 7, 10, 13, 16, then the head at 19, which ends the view's
        // range.
        Assert.Equal((4, 5), (body.LeftArm.BodyPartRenderer!.SortingOrder, body.LeftArm.ClothesRoot!.SortingOrder));
        Assert.Equal((7, 8), (body.RightArm.BodyPartRenderer!.SortingOrder, body.RightArm.ClothesRoot!.SortingOrder));
        Assert.Equal((10, 11), (body.LeftLeg.BodyPartRenderer!.SortingOrder, body.LeftLeg.ClothesRoot!.SortingOrder));
        Assert.Equal((13, 14), (body.RightLeg.BodyPartRenderer!.SortingOrder, body.RightLeg.ClothesRoot!.SortingOrder));
        Assert.Equal((16, 17), (body.Body!.BodyPartRenderer!.SortingOrder, body.Body.ClothesRoot!.SortingOrder));
        Assert.Equal(19, head.DBHead!.SortingOrder);
        Assert.Equal(new VunuRenderOrder(1, 19), view.RenderOrder);

        // head wear, then the left-hand item, then the right-hand item, each from the end of the one before
        var got = new List<int>();
        // A hook is handed the last number used and returns the new end. With two added each time,
        // 19 gives 21, then 23, then 25, and the view's range grows to match.
        body.HeadwearReorderAct = a => { got.Add(a); return a + 2; };
        body.LeftHandheldReorderAct = a => { got.Add(a); return a + 2; };
        body.RightHandheldReorderAct = a => { got.Add(a); return a + 2; };
        view.ReOrder(0, true);
        Assert.Equal(new[] { 19, 21, 23 }, got);
        Assert.Equal(new VunuRenderOrder(1, 25), view.RenderOrder);
        Assert.Equal(new VunuRenderOrder(19, 21), head.HeadwearOrder);
    }

    [Fact]
    public void FaceLoopsIdleLaughsOnceAndEats()
    {
        var (view, body, head) = Parts(Role());
        Assert.Equal("moren", head.DBHead!.LastAnimationName);

        // With 1 the laugh plays once, so it is over well before the one second checked here. With
        // 0 it goes on, and after 1.2 seconds, more than two plays, it is still running.
        body.PlayHappyAnim(1);
        Assert.Equal("xiao", head.DBHead.LastAnimationName);
        _f.Host.StepSeconds(1f);
        Assert.Equal("moren", head.DBHead.LastAnimationName);
        body.PlayHappyAnim(0);
        _f.Host.StepSeconds(1.2f);
        Assert.Equal("xiao", head.DBHead.LastAnimationName);

        _f.SpriteUnitRow(11050);
        var food = VunuInteractUtils.Instance.GenerateNewUnit(11050, null)!;
        var eaten = new List<object?>();
        // Event 54 reports the finished meal with the food's index; collecting it shows both when
        // it comes and that it comes once.
        _f.Bus.addEventListener(54, (DataEventHandlerFunction)(e => eaten.Add(e.data)));
        // The laugh is still looping, so an unchanged "xiao" proves that the body ignored a meal
        // meant for someone else.
        _f.Bus.dispatchEvent(55, new DKValue<IBody, VunuIndex>(new FakeRoleBody(view.VunuObj!.Transform, null, view.TrsBodyRoot!, null, null), food.UnitIndex));
        Assert.Equal("xiao", head.DBHead.LastAnimationName);                  // another body's meal

        _f.Bus.dispatchEvent(55, new DKValue<IBody, VunuIndex>(body, food.UnitIndex));
        Assert.Equal("chi", head.DBHead.LastAnimationName);
        // The food shrinks to nothing as soon as eating starts, and until it ends the mouth
        // accepts no hovering item.
        Assert.Equal(Vector3.Zero, food.UnitView.TrsVunu!.LocalScale);
        Assert.False(body.IsHoveringOnMouth(head.MouseCollider));
        // Eating outlasts a single 0.5 second play of "chi": nothing is reported at 1.4 seconds,
        // and the event has come by 1.6.
        _f.Host.StepSeconds(1.4f);
        Assert.Empty(eaten);
        _f.Host.StepSeconds(0.2f);
        Assert.Equal(new object?[] { food.UnitIndex }, eaten);
        Assert.Equal("moren", head.DBHead.LastAnimationName);
        Assert.True(body.IsHoveringOnMouth(head.MouseCollider));
        Assert.False(body.IsHoveringOnMouth(body.LeftArm.BodyPartCollider));
    }

    [Fact]
    public void HangingPutsTheHandOnTheBarAndIdleRestoresThePose()
    {
        var (view, body, _) = Parts(Role());
        // Switched on first, so that the test can see hanging turn it off and idle turn it on
        // again.
        body.ifOpenInertia = true;
        // Event 29 carries the view, the hanging flag and the bar's X position, which the right
        // hand must reach below.
        _f.Bus.dispatchEvent(29, new DKValue<VunuRoleView, bool, float>(view, true, 5f));
        Assert.True(body.IfHanging);
        Assert.False(body.ifOpenInertia);
        Assert.Equal(7.9f, body.BodyRoot.LocalEulerAngles.Z, 3);
        // Angles read back within 0 to 360, so -70.4 comes out as 289.6 and needs 360 taken off.
        Assert.Equal(-70.4f, body.RightArm.BodyRoot.LocalEulerAngles.Z - 360f, 3);
        Assert.Equal(5f, body.RightArm.HandRoot!.Position.X, 4);

        _f.Bus.dispatchEvent(32, view);
        Assert.False(body.IfHanging);
        Assert.True(body.ifOpenInertia);
        Assert.Equal(0f, body.BodyRoot.LocalEulerAngles.Z, 3);
        Assert.Equal(153.7f, body.LeftArm.BodyRoot.LocalEulerAngles.Z, 3);
        Assert.Equal(360f - 153.7f, body.RightArm.BodyRoot.LocalEulerAngles.Z, 3);

        body.SetAsLyingState();
        Assert.Equal(81.95f, body.RoleRoot.LocalEulerAngles.Z, 3);
        Assert.Equal("shuijiao", ((RoleHead)body.Head!).DBHead!.LastAnimationName);
        // Ending a drag must not wake a lying character, so the sleeping face has to stay.
        body.EndDragRole();
        Assert.Equal("shuijiao", ((RoleHead)body.Head!).DBHead!.LastAnimationName);
        // The arm's own root serves as the item: it is at distance zero, so only the lying state
        // can explain the refusal.
        Assert.False(body.CheckHandheldItemApproaching(body.LeftArm.BodyRoot));   // a lying character ignores items
        body.SetStandUpFromLyingState(null);
        Assert.Equal(0f, body.RoleRoot.LocalEulerAngles.Z, 3);
    }

    /// <summary>
    /// A flip of -1 mirrors the whole character through its X scale; the letter must read the same
    /// way in both cases.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void TheSleepingZReadsUprightWhileTheCharacterLies(float flip)
    {
        // the face as the game's faces have it: the "Z" on its own bone over the head, which nods while asleep
        _f.AssetStore.Items[("roles/face", "test.armature")] = ArmatureData.Parse("""
        { "name": "face", "bones": [ { "name": "root" }, { "name": "head", "parent": "root" }, { "name": "zzz", "parent": "head", "x": 0.75, "y": 1.25 } ],
          "slots": [ { "name": "head", "bone": "head", "displays": [ "head" ] }, { "name": "zzz", "bone": "zzz", "displays": [ "zzz" ], "alpha": 0 } ],
          "animations": [
            { "name": "moren", "duration": 1, "playTimes": 0 }, { "name": "chi", "duration": 0.5, "playTimes": 1 }, { "name": "xiao", "duration": 0.5, "playTimes": 1 },
            { "name": "shuijiao", "duration": 2, "playTimes": 0, "bones": { "head": { "rotation": [ [0, -4], [1, -6], [2, -4] ] }, "zzz": { "y": [ [0, 0], [1, 0.2], [2, 0] ] } },
              "slots": { "zzz": { "alpha": [ [0, 0.3], [1, 1], [2, 0.3] ] } } } ] }
        """);
        // Comes after the face is replaced in the store, since the constructor has already put the
        // simpler one there.
        var (view, body, head) = Parts(Role());
        // Has a texture of its own, so that its quad can be picked out of the draw list by
        // texture.
        var z = Sprite.FromTexture(new Texture2D(4, 2), "zzz");
        head.DBHead!.SetSprites(new[] { Sprite.FromTexture(new Texture2D(2, 2), "head"), z });
        new SceneObject("cam").AddComponent<Camera>().Transform.LocalPosition = new Vector3(0, 0, -10);
        view.TrsVunu!.Position = Vector3.Zero;
        view.TrsVunu.LocalScale = new Vector3(flip, 1, 1);
        body.SetAsLyingState();
        _f.Host.StepSeconds(0.5f);   // the sleep fades in
        // Checked on many frames because the head nods between -4 and -6 degrees and the letter's
        // bone bobs, so the correction has to follow a moving parent.
        for (var frame = 0; frame < 150; frame++)
        {
            _f.Host.Step();
            var quads = _f.Host.LastDrawList.Passes.SelectMany(p => p.Quads).Where(q => q.Texture == z.Texture).ToList();
            Assert.True(quads.Count == 1, $"frame {frame}: {quads.Count} Z drawn");
            var q = quads[0];
            // along the screen's axes the way an unturned sprite draws: not turned with the body, not mirrored
            Assert.True(q.P1.X > q.P0.X && MathF.Abs(q.P1.Y - q.P0.Y) < 1e-3f, $"frame {frame}: the Z is turned or mirrored ({q.P0} {q.P1})");
            // P0 to P3 is the side edge: it must rise with no sideways drift, allowing 0.001 for
            // rounding.
            Assert.True(q.P3.Y > q.P0.Y && MathF.Abs(q.P3.X - q.P0.X) < 1e-3f, $"frame {frame}: the Z is upside down ({q.P0} {q.P3})");
        }
        // The body is still lying, so the letter was upright because it was turned back and not
        // because the character stood up.
        Assert.Equal(81.95f, body.RoleRoot.LocalEulerAngles.Z, 3);
    }

    [Fact]
    public void LimbsSwingAgainstTheMovementAndSettleBack()
    {
        var role = Role();
        var (view, body, _) = Parts(role);
        body.ifOpenMoveInertiaEffect = true;
        var root = view.TrsVunu!;
        _f.Host.Step(2);
        // Half a unit to the right in five equal steps, as the swing answers to movement between
        // frames.
        for (var i = 0; i < 5; i++)
        {
            root.Position += new Vector3(0.1f, 0, 0);
            _f.Host.Step();
        }
        var arm = body.LeftArm.BodyRoot.LocalEulerAngles.Z;
        var leg = body.LeftLeg.BodyRoot.LocalEulerAngles.Z;
        // The upper bound is just under the resting 153.7, so an arm that did not move fails.
        Assert.InRange(arm, 76.5f, 153.6f);                 // moving right swings towards smaller angles
        Assert.InRange(leg, 334f, 359.9f);                  // a leg at 0 moves below it (read back in 0..360)
        _f.Host.Step(120);
        Assert.Equal(153.7f, body.LeftArm.BodyRoot.LocalEulerAngles.Z, 1);
        // A leg settling around zero may read 0.02 or 359.98; taking the smaller distance to
        // either end makes both count as zero.
        Assert.Equal(0f, MathF.Min(body.LeftLeg.BodyRoot.LocalEulerAngles.Z, 360f - body.LeftLeg.BodyRoot.LocalEulerAngles.Z), 1);

        // an item within 2.0 of the nearer arm turns it and stops the swing; further away it swings again
        var item = new SceneObject("item").Transform;
        // Taken once, so both item positions are measured from the same point.
        var shoulder = body.LeftArm.BodyRoot.Position;
        item.Position = shoulder + new Vector3(0, 2.0f, 0);
        // A distance of exactly 2.0 still counts as near, while 2.01 does not. When near, the arm
        // is set to 76.5 degrees and inertia goes off.
        Assert.True(body.CheckHandheldItemApproaching(item));
        Assert.False(body.ifOpenInertia);
        Assert.Equal(76.5f, body.LeftArm.BodyRoot.LocalEulerAngles.Z, 3);
        item.Position = shoulder + new Vector3(0, 2.01f, 0);
        Assert.False(body.CheckHandheldItemApproaching(item));
        Assert.True(body.ifOpenInertia);
    }

    [Fact]
    public void TwoWorldsSwingTheirLimbsWithoutDisturbingEachOther()
    {
        // the left arm's angles while the role moves right: in a world of its own, and in one whose frames
        // alternate with a second world's role moving left
        float[] Swing(SceneFixture f, SceneFixture? beside)
        {
            var (view, body, _) = Parts(Role(f: f));
            // Building this role leaves the second world current when the loop starts, so the
            // first host's step must still work on its own world.
            var other = beside is null ? ((VunuRoleView, RoleBody, RoleHead)?)null : Parts(Role(f: beside));
            body.ifOpenMoveInertiaEffect = true;
            if (other is { } o) o.Item2.ifOpenMoveInertiaEffect = true;
            var angles = new List<float>();
            for (var i = 0; i < 8; i++)
            {
                view.TrsVunu!.Position += new Vector3(0.1f, 0, 0);
                f.Host.Step();
                angles.Add(body.LeftArm.BodyRoot.LocalEulerAngles.Z);
                // Without a second world the frame ends here.
                if (other is not { } b) continue;
                // Moves the other way and three times as fast, so any movement data shared between
                // the worlds would show in the first arm's angles.
                b.Item1.TrsVunu!.Position -= new Vector3(0.3f, 0, 0);
                beside!.Host.Step();
            }
            return angles.ToArray();
        }

        var alone = Swing(_f, null);
        var worlds = new[] { new SceneFixture(), new SceneFixture() };
        // The arrays are compared element by element with no tolerance, so even a slight influence
        // fails the test.
        try { Assert.Equal(alone, Swing(worlds[0], worlds[1])); }
        finally
        {
            foreach (var w in worlds)
            {
                // Disposing resets state of the current world, so each world is made current
                // before its own fixture goes.
                w.Host.World.MakeCurrent();
                w.Dispose();
            }
            // The class's Dispose runs after this and needs the test's own world to be current.
            _f.Host.World.MakeCurrent();
        }
    }

    [Fact]
    public void ClothesShowOnTheLimbsAndComeOff()
    {
        var (view, body, _) = Parts(Role());
        var sprites = new[] { "c_body", "c_arm_l", "c_arm_r", "c_leg_l", "c_leg_r" }.Select(n => Sprite.FromTexture(new Texture2D(2, 2), n)).ToArray();
        _f.AssetStore.Items[("images/roles/clothes", "x")] = sprites;
        // Only ifLeftArm is set, so the left arm's own sprite is hidden under its sleeve while the
        // right arm's stays visible.
        Tables.Clothes(3, new vunuClothesItem { body = "c_body", leftArm = "c_arm_l", rightArm = "c_arm_r", leftLeg = "c_leg_l", rightLeg = "c_leg_r", clothesResPath = "images/roles/clothes|clothes.png", ifLeftArm = 1 });
        _f.SpriteUnitRow(11201, template: """{ "name": "pile", "children": [ { "name": "clothes", "components": [ { "type": "SpriteRenderer" } ] } ] }""");
        Tables.Asset(11201).assetType = (int)EVunuViewType.Clothes;
        // Ties the pile's asset to the clothes row, which names the sprite for each limb.
        Tables.Asset(11201).clothesId = 3;
        var clothes = VunuInteractUtils.Instance.GenerateNewUnit(11201, null)!;
        ((VunuClothesView)clothes.UnitView).ClothesSprites = sprites;

        view.SetClothes(clothes);
        Assert.Equal("c_arm_l", body.BodySpDict[EBodyClothesType.LeftArm]!.Sprite!.Name);
        Assert.Equal("c_body", body.BodySpDict[EBodyClothesType.MainBody]!.Sprite!.Name);
        Assert.False(body.LeftArm.BodyPartRenderer!.Enabled);
        Assert.True(body.RightArm.BodyPartRenderer!.Enabled);
        // While worn, the pile itself is parked at the origin of the stored root, which the
        // template makes inactive, so it is not drawn as well.
        Assert.Same(body.StoredRoot, clothes.UnitView.TrsVunu!.Parent);
        Assert.Equal(Vector3.Zero, clothes.UnitView.TrsVunu.LocalPosition);

        view.TakeOffClothes();
        // Taking clothes off clears the sprite of every part and shows the hidden arm again.
        Assert.All(body.BodySpDict.Values, sr => Assert.Null(sr!.Sprite));
        Assert.True(body.LeftArm.BodyPartRenderer.Enabled);
    }

    [Fact]
    public void ThePoolKeepsOneParkedCharacterPerRole()
    {
        var a = Role(7, 11101);
        var b = VunuRolesManager.Instance.GetRolesFromPool(7)!;
        Assert.NotSame(a, b);                                 // not registered yet: every call builds one

        var t = a.UnitView.TrsVunu!;
        // A position away from the pool's root, to show that parking changes the parent but keeps
        // the world position.
        t.Position = new Vector3(3, 2, 0);
        VunuRolesManager.Instance.RelesaeRoleToPool(a);
        Assert.Same(VunuRolesManager.Instance.RolePoolRoot, t.Parent);
        Assert.Equal(new Vector3(3, 2, 0), t.Position);
        Assert.False(t.SceneObject.ActiveInHierarchy);
        Assert.Equal(VunuRolesManager.ROLE_POOL_ROOT_POS, VunuRolesManager.Instance.RolePoolRoot.Position);
        // Once parked, the character is handed out by role id on each call, and asking does not
        // remove it from the pool.
        Assert.Same(a, VunuRolesManager.Instance.GetRolesFromPool(7));
        Assert.Same(a, VunuRolesManager.Instance.GetRolesFromPool(7));

        // Null and a character already parked are both ignored, which the single entry counted
        // below confirms.
        VunuRolesManager.Instance.RelesaeRoleToPool(null);
        VunuRolesManager.Instance.RelesaeRoleToPool(a);
        VunuRolesManager.Instance.RelesaeRoleToPool(b);         // the id is taken: b stays where it is
        Assert.Single(VunuRolesManager.Instance.AllVunuRoles);
        Assert.NotSame(VunuRolesManager.Instance.RolePoolRoot, b.UnitView.TrsVunu!.Parent);
    }
}
