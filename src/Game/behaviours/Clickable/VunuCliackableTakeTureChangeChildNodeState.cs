/*
 * Cycles through the direct children of a configured node, showing the next one on each tap that
 * hits a child. The constructor collects the children and sets their first visibility from the
 * configured indexes; OnClickInvoke then hides the current child and shows its successor. If the
 * node isn't found, the list stays empty and taps do nothing.
 */
using Engine;
using Game.Scene;

namespace Game.Behaviours;

/// <summary>The children of one node show in turn, one more step per tap on any of them.</summary>
[VunuClass]
public class VunuCliackableTakeTureChangeChildNodeState : VunuClickableDecoratorBase
{
    public Transform? TargetRoot;
    public readonly List<Transform> AllChildrenNodes = new();
    /// <summary>
    /// -1 until the first accepted tap, afterwards the index of the child last shown by a tap.
    /// </summary>
    public int CurIndex = -1;

    public VunuCliackableTakeTureChangeChildNodeState(IVunuUnit unit, int behaviourId, int resId) : base(unit, behaviourId, resId)
    {
        var cfg = ClickableBehaveCfg;
        TargetRoot = UnitView.VunuObj?.Transform.Find(cfg.changeRoot);
        if (TargetRoot is null)
        {
            LogMissing("no node \"" + cfg.changeRoot + "\"");
            return;
        }
        AllChildrenNodes.AddRange(TargetRoot.Children);
        for (var i = 0; i < AllChildrenNodes.Count; i++)
            AllChildrenNodes[i].SceneObject.SetActive(cfg.defaultShowNodeIndex.Contains(i));
        if (AllChildrenNodes.Count == 0) LogMissing("node \"" + cfg.changeRoot + "\" has no children");
    }

    public override EClickableType ClickableType => EClickableType.TakeTurn_Change_TargetChildNode;

    public override void OnClickInvoke(VunuGesture gesture)
    {
        // An empty list contains no hit, so this test also keeps the modulo below from dividing by
        // zero.
        if (gesture.FirstCollider is not { } hit || !AllChildrenNodes.Contains(hit.Transform)) return;
        int next;
        if (CurIndex != -1)
        {
            AllChildrenNodes[CurIndex].SceneObject.SetActive(false);
            next = CurIndex + 1;
        }
        else next = 0;
        // Wraps after the last child: with three children, index 2 leads to 3 % 3 = 0.
        CurIndex = next % AllChildrenNodes.Count;
        AllChildrenNodes[CurIndex].SceneObject.SetActive(true);
    }
}
