using System.Collections;
using System.Numerics;
using Engine;
using Game.Behaviours;
using Game.Core;
using Game.Scene;

namespace Game.Holders;

/// <summary>
/// The garage's pole: a character hung on it slides to its end and is then carried to the dormitory, where
/// the pole there stands it on its arrival holder.
/// </summary>
[VunuClass]
public class VunuHolderRoleMoveUpBar : VunuHolderRoleHangUp, ISceneLink
{
    public const float ROLE_MOVE_VELOCITY = 4f;
    /// <summary>Frames between a refused request for the pole's scene and the next.</summary>
    public const int RETRY_FRAMES = 30;
    public static readonly Vector3 TRANSFER_POS = new(8.5f, -4.16f, 10f);

    public float MovePosY;
    private IVunuUnit? transferUnit;
    public Tween? RoleTweener;
    private Routine? _slideRoutine;
    public int process { get; private set; }
    public bool ifMoving { get; private set; }

    public VunuHolderRoleMoveUpBar(IVunuUnit unit, int behaviourId, int resId) : base(unit, behaviourId, resId)
    {
        var end = TrsY;
        if (UsedHoldRootDict.TryGetValue(POLYGON, out var root) && end is not null)
            MovePosY = root.InverseTransformPoint(end.Position).Y;
        InitState();
    }

    public override EHolderType HolderType => EHolderType.Garage_VerticalBar_MoveUp;

    protected override string HangNodeName => "y1";

    public virtual Vector3 TransferPos => TRANSFER_POS;

    public virtual IVunuUnit? TransferUnit => transferUnit ??= VunuSceneTransfer.FindUnit(15040);

    public virtual void InitState() => VunuInteractManager.Instance.GarageUpBar = this;

    public virtual VunuHolderDecorator? GetOtherBar() => VunuInteractManager.Instance.DormDownBar as VunuHolderDecorator;

    protected virtual int SlideSound => 15007;

    public virtual int TargetSceneId => 16;

    public virtual void OnSceneLoadedHandle(CEvent e)
    {
        if (!VunuSceneTransfer.IsOwnSceneShown(e, this)) return;
        VunuSceneTransfer.Arrive(this, GetOtherBar(), TransferUnit, TransferPos);
    }

    public virtual void StartMoveHandle()
    {
        HolderKit.PlayOnce(SlideSound);
        // the slide down gives the next scene's art a head start
        AssetbundleModule.AskSceneArtAhead(TargetSceneId);
    }

    /// <summary>Asks for the scene the pole leads to; true when the request was accepted.</summary>
    public virtual bool MoveToTargetHandle() => VunuSceneTransfer.Request(TargetSceneId, UnitIndex);

    public override bool CanPlacerPutOnThisHolder(IVunuPlacer? placer, out int validHoldId) =>
        base.CanPlacerPutOnThisHolder(placer, out validHoldId) && ContainedUnits.Count == 0;

    public override Transform? SetPlacerOnHolder(RaycastHit2D hit, VunuPlacerDecoratorBase placer, int holdTypeId, bool ifOrder)
    {
        var node = base.SetPlacerOnHolder(hit, placer, holdTypeId, ifOrder);
        var view = placer.UnitView?.TrsVunu;
        if (node is null || view is null || ifMoving) return node;
        StopSlide();
        process = 0;
        _slideRoutine = BehaviourHelper.StartRoutine(Slide(view));
        return node;
    }

    private IEnumerator Slide(Transform view)
    {
        var dis = MathF.Abs(view.LocalPosition.Y - MovePosY);
        ifMoving = true;
        StartMoveHandle();
        RoleTweener = view.TweenLocalMoveY(MovePosY, dis / ROLE_MOVE_VELOCITY).SetEase(Ease.Linear);
        RoleTweener.OnComplete(() => process = 2);
        process = 1;
        while (process != 2) yield return null;
        ifMoving = false;
        RoleTweener = null;
        // The request is made while the pole's scene shows with no loading screen up; one refused all the same
        // is made again half a second later. Taking the character off the pole stops this routine.
        for (var refused = false; ; refused = true)
        {
            if (refused)
                for (var i = 0; i < RETRY_FRAMES; i++) yield return null;
            while (!CanAskForTarget()) yield return null;
            if (MoveToTargetHandle()) break;
        }
        _slideRoutine = null;
    }

    private bool CanAskForTarget() =>
        !LoadingScreen.IsUp && (UnitInScene is not AbsVunuScene own || VunuInteractManager.Instance.IsSceneShown(own));

    private void StopSlide()
    {
        if (_slideRoutine is not null) BehaviourHelper.StopRoutine(_slideRoutine);
        _slideRoutine = null;
        RoleTweener?.Kill();
        RoleTweener = null;
        ifMoving = false;
    }

    public override void RemovePlacerFromHolderHandle(CEvent e)
    {
        base.RemovePlacerFromHolderHandle(e);
        if (e.data is DKValue<VunuIndex, VunuIndex> d && d.value == UnitIndex) StopSlide();
    }

    private readonly Subscriptions _events = new();

    public override void AddEvent()
    {
        base.AddEvent();
        _events.OnEvent(GameEvents.ON_SCENE_LOAD_FINISH, OnSceneLoadedHandle);
    }

    public override void RemoveEvent()
    {
        base.RemoveEvent();
        _events.Dispose();
    }

    public override void Dispose()
    {
        base.Dispose();
        StopSlide();
    }
}
