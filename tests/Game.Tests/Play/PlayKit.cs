using System.Numerics;
using Engine;
using Game;
using Game.Behaviours;
using Game.Core;
using Game.Scene;

namespace Game.Tests.Play;

/// <summary>What the play tests do with the built bundles: open a scene, find its units and touch them where they are drawn.</summary>
internal static class PlayKit
{
    private static VunuInteractManager M => VunuInteractManager.Instance;

    /// <summary>Brings the camera over a world x (within its range) and lets it settle, so what is there can be touched.</summary>
    public static void LookAt(HeadlessHost host, float x)
    {
        M.TargetCamPosX = Math.Clamp(x, M.CameraMoveRange.X, M.CameraMoveRange.Y);
        host.StepSeconds(2f);
    }

    /// <summary>Boots into "Main" with the bundles in, then builds and shows one scene, as the window's scene option does.</summary>
    public static void OpenScene(HeadlessHost host, int sceneId)
    {
        StartUpWait.IntoMain(host);
        M.Init();
        Open(host, sceneId);
    }

    /// <summary>Builds and shows one scene of a booted game and lets it settle.</summary>
    public static void Open(HeadlessHost host, int sceneId)
    {
        M.LoadScene(sceneId);
        Assert.True(host.StepUntil(() => M.CurScene?.VunuSceneCfg.id == sceneId, 600), $"scene {sceneId} did not open");
        host.StepSeconds(1f);
    }

    /// <summary>A named step of a flow: a failure says which step broke.</summary>
    public static void Step(string name, Action act)
    {
        try { act(); }
        catch (Exception e) { throw new Xunit.Sdk.XunitException($"step \"{name}\" failed: {e.Message}\n{e.StackTrace}"); }
    }

    /// <summary>The first unit of this configuration in the shown scene, or one built there since (the scene's list keeps its own).</summary>
    public static VunuBehaviourDecoratorBase Unit(int id) =>
        (VunuBehaviourDecoratorBase)(M.CurScene!.SceneUnitDict.Values.FirstOrDefault(u => u.VunuUnitCfg.id == id)
            ?? M.AllUnitDict.Values.First(u => u.VunuUnitCfg.id == id && u.UnitInScene == M.CurScene));

    public static T Layer<T>(int unitId) where T : class => Unit(unitId).GetTargetBehaviourDecorator<T>()!;

    public static Vector2 ScreenOf(Vector3 world)
    {
        var p = M.VunuCam!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    public static Vector2 ScreenOf(Vector2 world) => ScreenOf(new Vector3(world, 0f));

    public static Vector2 ScreenOf(Collider2D c) => ScreenOf(new Vector3(c.Bounds.Center, c.Transform.Position.Z));

    /// <summary>A tap where a collider is drawn, then two frames for what it starts.</summary>
    public static void Tap(HeadlessHost host, Collider2D c)
    {
        host.Tap(ScreenOf(c));
        host.Step(2);
    }

    /// <summary>A finger pressed, moved in even steps of one frame each, and lifted.</summary>
    public static void Drag(HeadlessHost host, Vector2 from, Vector2 to, int steps = 12, bool press = true, bool release = true)
    {
        if (press) host.TouchDown(from);
        for (var i = 1; i <= steps; i++) host.TouchMove(Vector2.Lerp(from, to, i / (float)steps));
        if (release) host.TouchUp();
    }

    /// <summary>Carries an item by its drag collider so that the collider, which rides at an offset from the finger, ends over a point.</summary>
    public static void Carry(HeadlessHost host, Collider2D collider, Vector2 to)
    {
        var from = ScreenOf(collider);
        var first = from + new Vector2(30, 30);
        host.TouchDown(from);
        for (var i = 1; i <= 3; i++) host.TouchMove(from + new Vector2(10, 10) * i);
        var offset = ScreenOf(collider) - first;
        Drag(host, first, to - offset, press: false);
        host.StepSeconds(1f);
    }
}
