/*
 * Keeps two lists of delayed actions on the instance that woke last in its world. The static Start
 * methods stamp an entry with the current frame or time and add it; Update walks the frame list,
 * then the seconds list, and runs what is due. A call made while no instance is alive is logged
 * and dropped.
 */
using Engine;

namespace Game.Core;

/// <summary>Runs actions after a number of frames or of real seconds ("Main" holds one).</summary>
[TemplateComponent]
public class WaitHandle : Behaviour
{
    private static readonly WorldLocal<WaitHandle?> s_InstanceLocal = new();
    public static WaitHandle? Instance { get => s_InstanceLocal.Value; private set => s_InstanceLocal.Value = value; }

    public readonly List<DWaitData<int>> AllFrameWaits = new();
    public readonly List<DWaitData<float>> AllSecondsWaits = new();

    /// <summary>
    /// Added at frame 100 with a duration of 3, an entry is due from frame 103 on.
    /// </summary>
    public static readonly Func<DWaitData<int>, bool> FrameCheckFunc = w => Time.FrameCount - w.startIndex >= w.duration;
    public static readonly Func<DWaitData<float>, bool> SecondsCheckFunc = w => w.duration <= Time.RealtimeSinceStartup - w.startIndex;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        // A later instance may have taken the slot in its own Awake, so only the current holder
        // clears it.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public static void StartAfterFrames(int frames, Action action)
    {
        if (!Available(action)) return;
        Instance!.AllFrameWaits.Add(new DWaitData<int>(Time.FrameCount, frames, action, FrameCheckFunc));
    }

    public static void StartAfterSeconds(float seconds, Action action)
    {
        if (!Available(action)) return;
        Instance!.AllSecondsWaits.Add(new DWaitData<float>(Time.RealtimeSinceStartup, seconds, action, SecondsCheckFunc));
    }

    private static bool Available(Action action)
    {
        if (action is null) return false;
        if (Instance.Alive()) return true;
        Log.Error("WaitHandle: no instance in the scene, delayed call dropped");
        return false;
    }

    protected override void Update()
    {
        Walk(AllFrameWaits);
        Walk(AllSecondsWaits);
    }

    // The entry is removed before its action runs, so a failing action cannot come back every frame.
    private static void Walk<T>(List<DWaitData<T>> waits)
    {
        // The index stays put after a removal because the next entry has moved into its place.
        // Count is read on each pass, so an entry that an action adds to this list is checked in
        // the same walk.
        for (var i = 0; i < waits.Count;)
        {
            var w = waits[i];
            if (!w.timeover(w)) { i++; continue; }
            waits.RemoveAt(i);
            try { w.finishHandle(); }
            catch (Exception ex) { Log.Exception(ex, "WaitHandle action"); }
        }
    }
}
