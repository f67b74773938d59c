/*
 * Takes the machine's stock from locked to free to take. The constructor finds the nodes and
 * announces each contained item as not draggable. A tap reaches OnClickItemHandle, which moves the
 * item under the output and plays a rise, then a fall; the end of the fall unlocks it. An item is
 * in _serving during those tweens and in _served afterwards, until it leaves the machine.
 * StateReset and Dispose both cut running drops short, but only StateReset unlocks the items.
 */
using System.Numerics;
using Engine;
using Game.Behaviours;
using Game.Core;
using Game.Scene;

namespace Game.Holders;

/// <summary>
/// The vending machine: its stock stands locked behind the glass; a tap on an item drops it to the output
/// slot, and only then can it be taken out. Nothing goes back in.
/// </summary>
[VunuClass]
public class VunuHolderVendingMachine : VunuHolderDecorator
{
    public const float MOVE_UP_DISTANCE = 0.5f;
    public const float MOVE_UP_DURATION = 0.2f;
    public const float MOVE_DOWN_DURATION = 0.5f;
    public const int DROP_AUDIO_ID = 12011;

    public SpriteRenderer spBg1;
    public SpriteRenderer spBg2;
    public SpriteRenderer spCover;
    public Armature? db_alarm;
    public Transform trsOutput;
    public SpriteRenderer spEye;

    /// <summary>The drop of each item being served, so a second tap on it starts nothing new.</summary>
    private readonly Dictionary<VunuIndex, Tween> _serving = new();
    /// <summary>
    /// Items that have landed but are still contained; without this set another tap would drop them
    /// again.
    /// </summary>
    private readonly HashSet<VunuIndex> _served = new();

    public VunuHolderVendingMachine(IVunuUnit unit, int behaviourId, int resId) : base(unit, behaviourId, resId)
    {
        const string owner = "vending machine";
        spBg1 = VunuNodeLookup.Node<SpriteRenderer>(this, owner, "bg");
        spBg2 = VunuNodeLookup.Node<SpriteRenderer>(this, owner, "bg (1)");
        spCover = VunuNodeLookup.Node<SpriteRenderer>(this, owner, "cover");
        // The alarm may be absent, so its later use is guarded by a null check.
        db_alarm = UnitView.TrsVunu?.Find("jingbao2")?.SceneObject.GetComponent<Armature>();
        trsOutput = VunuNodeLookup.Node(this, owner, "output");
        spEye = VunuNodeLookup.Node<SpriteRenderer>(this, owner, "eye");
        foreach (var key in ContainedUnits.Keys)
            GameEventDispatcher.Instance?.Raise(SceneEvents.UPDATE_DRAGGER_VALID_STATE, new DKValue<VunuIndex, bool>(key, false));
    }

    public override EHolderType HolderType => EHolderType.Vending_Machine;

    public override bool CanBeSelected(DKValue<VunuIndex, RaycastHit2D> current, List<DKValue<VunuIndex, RaycastHit2D>> all) => true;

    public override bool CanPlacerPutOnThisHolder(IVunuPlacer? placer, out int validHoldId)
    {
        validHoldId = -1;
        return false;
    }

    public override void AddEvent()
    {
        base.AddEvent();
        ListenToClicks(OnClickItemHandle);
    }

    public void OnClickItemHandle(VunuGesture gesture)
    {
        var hits = gesture.RaycastRes;
        if (hits is null || hits.Count == 0) return;
        var own = hits.FindIndex(h => h.key == UnitIndex);
        // A tap counts only if the machine itself is among the hits, not just an item.
        if (own < 0) return;
        VunuIndex? item = null;
        // The first contained item in hit order wins, and later ones are ignored.
        for (var i = 0; i < hits.Count; i++)
        {
            if (i == own || !ContainedUnits.ContainsKey(hits[i].key)) continue;
            item = hits[i].key;
            break;
        }
        if (item is not { } key || _serving.ContainsKey(key) || _served.Contains(key)) return;
        var t = ContainedUnits[key].UnitView?.TrsVunu;
        if (t is null) return;
        HolderKit.PlayOnce(DROP_AUDIO_ID);
        // Keeps the world position, so the item does not jump and its local height is now measured
        // from the output. From a local height of 3 it rises to 3.5 in 0.2 seconds, then falls to
        // 0 in 0.5.
        t.SetParent(trsOutput, true);
        var up = t.TweenLocalMoveY(t.LocalPosition.Y + MOVE_UP_DISTANCE, MOVE_UP_DURATION).SetEase(Ease.Linear);
        _serving[key] = up;
        up.OnComplete(() =>
        {
            // The entry is gone if a reset or disposal ended the drop, and then no fall may start.
            if (!_serving.ContainsKey(key)) return;
            // Replaces the finished rise in the map, so a reset or disposal kills the tween that
            // is running.
            _serving[key] = t.TweenLocalMoveY(0, MOVE_DOWN_DURATION).SetEase(Ease.Linear).OnComplete(() =>
            {
                _serving.Remove(key);
                _served.Add(key);
                GameEventDispatcher.Instance?.Raise(SceneEvents.UPDATE_DRAGGER_VALID_STATE, new DKValue<VunuIndex, bool>(key, true));
            });
        });
    }

    public override void RemovePlacerFromHolderHandle(CEvent e)
    {
        // Forgets the item once it is taken out of this machine; removals from other holders are
        // ignored.
        if (e.data is DKValue<VunuIndex, VunuIndex> d && d.value == UnitIndex) _served.Remove(d.key);
        base.RemovePlacerFromHolderHandle(e);
    }

    /// <summary>A scene reset lands an item still dropping in the output, free to take, so no lock stays.</summary>
    public override void StateReset()
    {
        base.StateReset();
        // Loops over a copy, because entries are removed on the way.
        foreach (var (key, tw) in _serving.ToArray())
        {
            tw.Kill();
            _serving.Remove(key);
            if (ContainedUnits.GetValueOrDefault(key)?.UnitView?.TrsVunu is { } t) t.LocalPosition = new Vector3(t.LocalPosition.X, 0, t.LocalPosition.Z);
            _served.Add(key);
            GameEventDispatcher.Instance?.Raise(SceneEvents.UPDATE_DRAGGER_VALID_STATE, new DKValue<VunuIndex, bool>(key, true));
        }
    }

    public override void ReOrder(int baseOrder, bool ifSaveOrder)
    {
        spBg1.SortingOrder = baseOrder + 2;
        spBg2.SortingOrder = baseOrder + 3;
        // Items are numbered after both backgrounds and before the cover. With baseOrder 10 the
        // backgrounds get 12 and 13; if the items end at 16, the cover gets 17, the eye 18 and the
        // alarm 19.
        var last = ReOrderHoldedUnits(baseOrder + 3);
        spCover.SortingOrder = last + 1;
        spEye.SortingOrder = last + 2;
        if (db_alarm is not null) db_alarm.SortingOrder = last + 3;
        // The saved range includes the alarm's place even when there is no alarm.
        if (ifSaveOrder) RenderOrder = new VunuRenderOrder(baseOrder + 1, last + 3);
    }

    public override void Dispose()
    {
        base.Dispose();
        // Killed so that no completion callback runs for a disposed machine.
        foreach (var tw in _serving.Values) tw.Kill();
        _serving.Clear();
    }
}
