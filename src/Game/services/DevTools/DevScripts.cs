using System.Numerics;
using Engine;
using Game.Core;

namespace Game.Services;

/// <summary>
/// Runs one of the developer test scripts headless on a bare scene, with a scripted run of touches or
/// focus changes for it, and writes what it logs.
/// </summary>
public static class DevScripts
{
    public static readonly IReadOnlyList<string> Names = new[] { "admob", "multi-finger", "touch-drag", "pos", "rigidbody" };

    /// <summary>Runs the named script for the given frames; false for a name that is not one of <see cref="Names"/>.</summary>
    public static bool Run(string name, TextWriter output, int frames = 60)
    {
        if (!Names.Contains(name)) return false;
        var host = new HeadlessHost();
        var cam = new SceneObject("Camera") { Tag = GameConfig.MAINCAMERA_TAG };
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        var camera = cam.AddComponent<Camera>();
        camera.OrthographicSize = 5.4f;
        host.World.Service<GestureRecognizer>().AddCamera(camera);

        void Write(string message, string _, LogLevel level)
        {
            if (level >= LogLevel.Info) output.WriteLine(message);
        }
        var wasEnabled = Log.Enabled;
        var consoleLevel = Log.ConsoleLevel;
        Log.Enabled = true;
        // the lines go to the output once, not also to the console
        Log.ConsoleLevel = LogLevel.Warning;
        Log.MessageReceived += Write;
        try
        {
            var obj = new SceneObject(name);
            switch (name)
            {
                case "admob":
                    obj.AddComponent<TestAdmob>();
                    host.Step(10);
                    host.World.SetFocus(false);
                    host.Step();
                    host.World.SetFocus(true);
                    break;
                case "multi-finger":
                    obj.AddComponent<MultiFingerTest>();
                    host.Step();
                    host.TouchDown(new Vector2(400, 500), 0);
                    host.TouchDown(new Vector2(1200, 600), 1);
                    host.TouchUp(1);
                    host.TouchUp(0);
                    break;
                case "touch-drag":
                    obj.AddComponent<TouchDragTest>();
                    // a drag begins on something to drag: a box over the whole view
                    obj.AddComponent<BoxCollider2D>().Size = new Vector2(19.2f, 10.8f);
                    host.Step();
                    host.Drag(new Vector2(300, 300), new Vector2(900, 300), frames: 5);
                    break;
                case "pos":
                case "rigidbody":
                    var stage = new SceneObject("stage").AddComponent<PhysicsStage>();
                    obj.Transform.SetParent(stage.Transform, false);
                    var body = obj.AddComponent<Rigidbody2D>();
                    // the position log watches a fall; the lift runs without gravity
                    body.GravityScale = name == "pos" ? 1 : 0;
                    obj.AddComponent<BoxCollider2D>();
                    if (name == "pos") obj.AddComponent<posTest>();
                    else obj.AddComponent<RigidbodyTest>();
                    host.Step();
                    if (name == "rigidbody")
                    {
                        host.Step(frames);
                        obj.GetComponent<RigidbodyTest>()!.Push();
                        host.Step();
                        output.WriteLine($"body at {body.Position} after {frames + 2} frames, pushed once");
                        return true;
                    }
                    break;
            }
            host.Step(frames);
            return true;
        }
        finally
        {
            foreach (var o in host.World.RootObjects.ToList()) SceneObject.DestroyImmediate(o);
            Log.MessageReceived -= Write;
            Log.Enabled = wasEnabled;
            Log.ConsoleLevel = consoleLevel;
        }
    }
}
