/*
 * Loads the fixture scene without a window, steps it by hand and checks the armatures, the sprite
 * animator and the physics car by their values. The checks follow the scene's time: first its
 * state after 60 steps, then the car's collision six seconds later.
 */
using System.Numerics;
using Engine;
using Engine.RaylibBackend;

namespace Engine.Tests.Animation;

/// <summary>The animation fixture scene (the one screenshotted in a window), checked as data.</summary>
public class AnimationSceneTests
{
    [Fact]
    public void ArmaturesAnimatorAndCarRunFromTheTemplate()
    {
        var host = new HeadlessHost();
        Assets.Provider = new FolderAssets(Fixtures.Dir);
        var root = Template.Parse(Fixtures.Read("scene.json"), "scene.json").Instantiate();
        Assert.NotNull(root);
        var car = root!.Find("stage/car")!.GetComponent<Rigidbody2D>()!;
        // Body and front wheel are recorded apart, and both handlers are attached before the first
        // step so that no contact is missed.
        var hits = new List<string>();
        car.CollisionEnter += c => hits.Add(c.Collider.Name);
        var wheelHits = new List<string>();
        root.Find("stage/car/front")!.GetComponent<Rigidbody2D>()!.CollisionEnter += c => wheelHits.Add(c.Collider.Name);
        var startX = car.Transform.Position.X;
        host.Step(60);

        var hero = root.Find("character")!.GetComponent<Armature>()!;
        Assert.Equal("wave", hero.LastAnimationName);
        Assert.True(hero.IsPlaying);
        Assert.InRange(hero.GetBone("arm_r")!.Rotation, 20f, 140f);
        var friend = root.Find("tilted/friend")!.GetComponent<Armature>()!;
        Assert.Equal("moren", friend.LastAnimationName);
        // the head bone follows the tilted parent
        var head = friend.GetBone("head")!.WorldPosition;
        // Only the parent is tilted, so a head left of the armature's own position shows that bone
        // positions include the parent's rotation.
        Assert.True(head.X < friend.Transform.Position.X - 0.1f, $"head {head} under a parent tilted left");

        var pass = host.LastDrawList.Passes[0];
        Assert.Equal(9, pass.Quads.Count(q => q.Source == hero));
        Assert.Equal("blink", root.Find("lamp")!.GetComponent<SpriteAnimator>()!.CurrentStateName);

        Assert.True(car.IsSimulated);
        Assert.True(car.Transform.Position.X > startX + 0.3f, $"car at {car.Transform.Position.X}");
        var front = root.Find("stage/car/front")!.Transform.Position;
        // The range is centred on -3.0, which is 0.3 above the road.
        Assert.InRange(front.Y, -3.2f, -2.8f); // on the road's top at -3.3 plus the radius
        Assert.Equal(new[] { "road" }, wheelHits);
        // Up to now only the wheel has touched anything; the body must ride clear of the road.
        Assert.Empty(hits);

        host.StepSeconds(6f);
        // By now the car's body has run into "left", and the contact must have been reported
        // exactly once.
        Assert.Equal(1, hits.Count(h => h == "left"));
    }
}
