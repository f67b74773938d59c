using System.Numerics;
using Engine;
using Game.Behaviours;
using Game.Scene;

namespace Game.Holders;

/// <summary>A door whose leaf slides up in two seconds; passable once it is fully open.</summary>
public abstract class VunuSlidingDoorHolder : VunuOpeningDoorHolder
{
    public const int SLIDE_AUDIO_ID = 12012;

    // Field initialisers run before the holder base, so the constants are set first.
    public float OPEN_DOOR_POS = 10.4f;
    public float OPEN_DOOR_TIME = 2f;
    public Tween? doorTweener;

    protected VunuSlidingDoorHolder(IVunuUnit unit, int behaviourId, int resId) : base(unit, behaviourId, resId) { }

    /// <summary>The sliding leaf.</summary>
    protected abstract Transform trsDoor { get; }
    protected abstract SpriteRenderer spDoor { get; }

    /// <summary>What the door shows when the slide starts, ends and is reset.</summary>
    protected abstract void OnOpeningStarted();
    protected virtual void OnOpened() { }
    protected abstract void OnClosed();

    protected override void BeginOpening()
    {
        OnOpeningStarted();
        ifDoorOpening = true;
        doorTweener?.Kill();
        var t = trsDoor;
        doorTweener = t.TweenLocalMoveY(OPEN_DOOR_POS, OPEN_DOOR_TIME).SetEase(Ease.Linear)
            .OnStart(() => t.LocalPosition = Vector3.Zero)
            .OnComplete(() =>
            {
                Opened();
                doorTweener = null;
                OnOpened();
            });
        PlaySound(SLIDE_AUDIO_ID);
    }

    public override void StateReset()
    {
        Closed();
        doorTweener?.Kill();
        doorTweener = null;
        trsDoor.LocalPosition = Vector3.Zero;
        OnClosed();
    }

    public override void ReOrder(int baseOrder, bool ifSaveOrder)
    {
        var a = ReOrderHoldedUnits(baseOrder + 1);
        spDoor.SortingOrder = a + 1;
        if (ifSaveOrder) RenderOrder = new VunuRenderOrder(baseOrder + 1, a + 1);
    }

    public override void Dispose()
    {
        base.Dispose();
        doorTweener?.Kill();
        doorTweener = null;
    }
}
