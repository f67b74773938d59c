using Engine;
using Game;
using Game.Behaviours;
using Game.Core;
using WaitHandle = Game.Core.WaitHandle;
using Game.Scene;

namespace Game.Tests.Scene;

/// <summary>
/// A headless world with what "Main" holds (bus, frame services), the
/// tables and templates read from the built bundles, with a private data folder; the error lines logged
/// meanwhile are kept (and not written to the console).
/// </summary>
internal sealed class BundleWorld : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly List<string> Errors = new();
    private readonly Action<string, string, LogLevel> _hook;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fs-content-" + Guid.NewGuid().ToString("N"));

    public BundleWorld()
    {
        Directory.CreateDirectory(_dir);
        Application.PersistentDataPath = _dir;
        var folder = Path.Combine(Application.StreamingAssetsPath, Application.PlatformFolderName);
        Assets.Provider = AssetBundleStore.LoadFolder(folder, Application.PlatformFolderName);
        ComponentTypes.RegisterAssembly(typeof(VunuInteractManager).Assembly);
        new SceneObject("GameEventDispatcher").AddComponent<GameEventDispatcher>();
        new SceneObject("BehaviourHelper").AddComponent<BehaviourHelper>();
        new SceneObject("WaitHandle").AddComponent<WaitHandle>();
        Host.Step();
        DataManager.TableSource = null;
        DataManager.Reset();
        _hook = (m, _, l) => { if (l >= LogLevel.Error) Errors.Add(m); };
        Log.WriteToConsole = false;
        Log.MessageReceived += _hook;
    }

    /// <summary>What a dragger raises for a drag that picks the unit up and lets go over world point <paramref name="to"/>.</summary>
    public void DropAt(IVunuUnit unit, System.Numerics.Vector3 to) => DropAt(unit, to, to);

    /// <summary>Carries a unit to <paramref name="to"/> and lets go with the finger at <paramref name="finger"/>.</summary>
    public void DropAt(IVunuUnit unit, System.Numerics.Vector3 to, System.Numerics.Vector3 finger)
    {
        var m = VunuInteractManager.Instance;
        var bus = GameEventDispatcher.Instance!;
        bus.dispatchEvent((int)EGameEvent.START_MOVE_DRAGGER, unit.UnitIndex);
        var t = unit.UnitView.TrsVunu!;
        t.Position = new System.Numerics.Vector3(to.X, to.Y, t.Position.Z);
        Host.Step();
        var s = m.VunuCam!.WorldToScreenPoint(finger);
        bus.dispatchEvent((int)EGameEvent.DRAGGER_MOVE_END, new DKValue<VunuIndex, Ray>(unit.UnitIndex, m.VunuCam.ScreenPointToRay(new System.Numerics.Vector2(s.X, s.Y))));
    }

    /// <summary>The module host with the loading screen and the panels, the title left out and the content's assets kept.</summary>
    public void StartModules()
    {
        var provider = Assets.Provider;
        var title = MonoHandle.ShowTitleAtStart;
        MonoHandle.ShowTitleAtStart = false;
        new SceneObject("GameCore").AddComponent<GameCore>();
        Host.Step();
        MonoHandle.ShowTitleAtStart = title;
        Log.Enabled = true;
        Assets.Provider = provider;
    }

    /// <summary>Scene <paramref name="sceneId"/> shown after the headquarters (which holds the receivers), with the modules running.</summary>
    public void ShowScene(int sceneId)
    {
        var m = VunuInteractManager.Instance;
        m.Init();
        m.LoadScene(11);
        StartModules();
        m.ChangeToScene(sceneId);
        Host.Step();
    }

    /// <summary>A finger put down and lifted at once over world point <paramref name="world"/>, as the recogniser reports it.</summary>
    public void Tap(System.Numerics.Vector3 world)
    {
        var m = VunuInteractManager.Instance;
        var s = m.VunuCam!.WorldToScreenPoint(world);
        var p = new System.Numerics.Vector2(s.X, s.Y);
        m.OnTouchStart(0, p);
        var hits = new RaycastHit2D[5];
        Physics2D.GetRayIntersection(m.VunuCam.ScreenPointToRay(p), hits);
        m.OnTouchUp(0, p, hits[0].Collider?.SceneObject);
    }

    /// <summary>A real character of the role pool standing at <paramref name="at"/> in the shown scene.</summary>
    public IVunuUnit RoleInCurrentScene(System.Numerics.Vector3 at, int roleId = 4)
    {
        var m = VunuInteractManager.Instance;
        var role = VunuRolesManager.Instance.GetRolesFromPool(roleId)!;
        AbsVunuScene.AddRoleDataToTargetScene(role, m.CurScene!);
        Game.Behaviours.VunuHolderRoleNew.AddRoleToScene((VunuBehaviourDecoratorBase)role, m.CurScene!);
        role.UnitView.TrsVunu!.Position = at;
        return role;
    }

    /// <summary>A real character of the role pool standing in the middle of the shown scene.</summary>
    public IVunuUnit RoleInCurrentScene(int roleId = 4) => RoleInCurrentScene(new System.Numerics.Vector3(0, -3, 0), roleId);

    /// <summary>Points the scene camera at world x, as a swipe would.</summary>
    public void Look(float x)
    {
        var m = VunuInteractManager.Instance;
        m.TargetCamPosX = x;
        m.VunuCam!.Transform.LocalPosition = new System.Numerics.Vector3(Math.Clamp(x, m.CameraMoveRange.X, m.CameraMoveRange.Y), 0, -10);
        Host.Step();
    }

    public void Dispose()
    {
        Log.MessageReceived -= _hook;
        Log.WriteToConsole = true;
        DataManager.Reset();
        Application.PersistentDataPath = null!;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
