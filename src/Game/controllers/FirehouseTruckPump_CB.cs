/*
 * Adds water to the draggable cannon of the base class, which does the turning. A drag that starts
 * on the pump's collider switches the water node on and starts the sound loop, and the end of that
 * finger's drag stops both. Fires announce their colliders by event with a stream number, and the
 * handler enters them in that stream's trigger list so its particles can react to them.
 */
using System.Numerics;
using Engine;
using Game.Core;
using Game.Holders;
using Game.Scene;

namespace Game.Controllers;

/// <summary>
/// The water cannon of the firehouse truck: turned by dragging around it; while held its water streams spray and
/// the fires' colliders, announced to it, catch the water.
/// </summary>
[VunuClass]
public class FirehouseTruckPump_CB : GarageTopPump_CB
{
    public const int WATER_AUDIO_ID = 15006;
    public readonly SceneObject effWater;
    public readonly List<ParticleSystemRenderer> PsrWaterList = new();
    public readonly Dictionary<int, ParticleSystem> PsWaterDict = new();
    /// <summary>
    /// The next unused trigger slot by stream number, which is also how many slots have been filled
    /// so far. Only streams 1 to 3 have an entry, so a fire announced for another number is logged
    /// and dropped.
    /// </summary>
    public readonly Dictionary<int, int> ColliderIndDict = new() { [1] = 0, [2] = 0, [3] = 0 };
    public AudioClipBase? waterClip;

    public FirehouseTruckPump_CB(IVunuUnit unit, int behaviourId, int behaviourResId) : base(unit, behaviourId, behaviourResId)
    {
        // Replaces the narrower range set by the base constructor, which has already run.
        PUMP_ROTATE_RANGE = new Vector2(142.6f, 180f);
        effWater = FindNode("pump/water").SceneObject;
        var k = 1;
        foreach (var child in effWater.Transform.Children.ToList())
        {
            if (child.SceneObject.GetComponent<ParticleSystem>() is not { } ps) continue;
            // Streams are numbered from 1 in child order, and children without a particle system
            // use up no number.
            PsWaterDict[k++] = ps;
            PsrWaterList.Add(ps.Renderer);
        }
        effWater.SetActive(false);
    }

    /// <summary>
    /// Has to stay a field initializer: the base constructor calls the overridden AddEvent before
    /// this constructor's body runs, and initializers run earlier still. For the same reason
    /// AddEvent must not touch effWater.
    /// </summary>
    private readonly Subscriptions _events = new();

    public override void AddEvent()
    {
        base.AddEvent();
        VunuInteractManager.Instance.DragStartEvent += OnDragStart;
        VunuInteractManager.Instance.DragEndEvent += OnDragEnd;
        _events.On(GameEvents.ADD_FIREHOUSE_PUMP_FIRE_TRIGGER, OnAddWaterTriggerHandle);
    }

    public override void RemoveEvent()
    {
        base.RemoveEvent();
        VunuInteractManager.Instance.DragStartEvent -= OnDragStart;
        VunuInteractManager.Instance.DragEndEvent -= OnDragEnd;
        _events.Dispose();
    }

    public bool IsSpraying => effWater.ActiveSelf;

    public void OnDragStart(VunuGesture gesture)
    {
        if (!TakeFinger(gesture)) return;
        Log.Error(" 位置 " + gesture.FingerIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The finger is taken for a drag anywhere on the unit, but water needs a start on the pump
        // itself.
        if (!ReferenceEquals(gesture.FirstCollider, pumpCollider)) return;
        effWater.SetActive(true);
        // one frame later every stream starts afresh
        WaitHandle.StartAfterFrames(1, () =>
        {
            // The unit may have been destroyed during the frame of waiting.
            if (!effWater.Alive()) return;
            effWater.SetActive(false);
            effWater.SetActive(true);
        });
        HolderKit.StartLoop(ref waterClip, WATER_AUDIO_ID);
    }

    public void OnDragEnd(VunuGesture gesture)
    {
        Log.Error(gesture.FingerIndex.ToString(System.Globalization.CultureInfo.InvariantCulture) + " 位置 ");
        if (!IsOwnPumpStep(gesture)) return;
        effWater.SetActive(false);
        HolderKit.StopLoop(ref waterClip);
    }

    /// <summary>
    /// Puts a fire's collider into the trigger list of its stream. A collider already there keeps its slot, and
    /// slots of fires that are gone are used again, so the lists stay as long as the fires burning at once.
    /// </summary>
    public void OnAddWaterTriggerHandle(DKValue<int, Collider2D?> d)
    {
        if (d.value is not { } c) return;
        if (!PsWaterDict.TryGetValue(d.key, out var ps) || !ColliderIndDict.TryGetValue(d.key, out var next))
        {
            Log.Error(FormattableString.Invariant($"unit {VunuUnitCfg.id}: no water stream {d.key} for a fire"));
            return;
        }
        var trigger = ps.Trigger;
        var free = -1;
        for (var i = 0; i < next; i++)
        {
            var held = trigger.GetCollider(i);
            // Checked across the filled slots before a free one is used, so a collider in slot 1
            // is not entered again when slot 0 is free.
            if (ReferenceEquals(held, c)) return;
            if (free < 0 && !held.Alive()) free = i;
        }
        // With next at 2 and a dead collider in slot 0, the new one goes into slot 0 and next
        // stays 2. With both alive it goes into slot 2 and next becomes 3.
        if (free >= 0) { trigger.SetCollider(free, c); return; }
        trigger.SetCollider(next, c);
        ColliderIndDict[d.key] = next + 1;
    }

    public override void StateReset()
    {
        effWater.SetActive(false);
        HolderKit.StopLoop(ref waterClip);
    }

    public override void ReOrder(int baseOrder, bool ifSaveOrder)
    {
        var n = PsrWaterList.Count;
        // With three streams and a base of 10, the streams get 12 to 14, the pump 15 and the cover
        // 16, so the water is drawn behind both. The saved range is then 10 to 16.
        for (var i = 0; i < n; i++) PsrWaterList[i].SortingOrder = baseOrder + 2 + i;
        if (spPump is not null) spPump.SortingOrder = baseOrder + n + 2;
        if (spCover is not null) spCover.SortingOrder = baseOrder + n + 3;
        SaveRenderOrder(baseOrder, baseOrder + n + 3, ifSaveOrder);
    }

    public override void Dispose()
    {
        // The base Dispose calls the virtual RemoveEvent, so the drag handlers and _events are
        // released there as well.
        base.Dispose();
        HolderKit.StopLoop(ref waterClip);
    }
}
