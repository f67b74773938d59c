using System.Collections;
using System.Numerics;
using Engine;
using Game.Core;
using QVExcelDataClass;

namespace Game.MiniGames;

/// <summary>
/// One swimmer of the water rescue: it drifts from right to left across the water, again and again, until
/// the swim ring reaches it; then it wears the ring, stops where it is and cheers.
/// </summary>
public sealed class SaveItem : IDisposable
{
    public const float ANIM_fADE_TIME = 0f;
    public const float FLOAT_TIME_BASE = 20f;
    public const float RANDOM_BASE_DURATION = -5f;
    public const float FADE_IN_MAX = 0.5f;
    public const string SWIM_RING_PATH = "swimRing";
    public const string ROLE_ROOT_PATH = "roleRoot";
    public const string REACT_PATH = "react";
    /// <summary>Seconds a rescued swimmer takes to swim to its resting place when it has to move there.</summary>
    public const float SETTLE_DURATION = 0.4f;

    /// <summary>Swimming animation, rescued animations and the armature's offset, by dbAssets id.</summary>
    public static readonly Dictionary<int, DKValue<string, string[], Vector3>> AnimalAnimDict = new()
    {
        [1005001] = new("hd", new[] { "hd_gaoxing" }, Vector3.Zero),
        [1005002] = new("hd", new[] { "hd_gaoxing", "hd_gaoxing_1" }, new Vector3(0f, -0.5f, 0f)),
        [1005003] = new("hd", new[] { "hd_gaoxing", "hd_gaoxing_1" }, new Vector3(0f, -0.54f, 0f)),
    };

    /// <summary>First position, restart position and crossing end (anchored positions), by dbAssets id.</summary>
    public static readonly Dictionary<int, DKValue<Vector2, Vector2, Vector2>> AnimWanderDict = new()
    {
        [1005001] = new(new(609.06f, -71.6f), new(1237f, 0.2f), new(-1292.7f, -423f)),
        [1005002] = new(new(286.88f, 92.14f), new(1230.31f, 212.5f), new(-1276.7f, -193.8f)),
        [1005003] = new(new(0f, -183f), new(1260.7f, -30.29f), new(-1320.5f, -386f)),
    };

    public SceneObject? Obj;
    public int index;
    public readonly DSaveItem ItemData;
    public dbAssetsItem? DBAssetCfg;
    public RectTransform? RtsObj;
    public bool IsSaved;
    public SceneObject? go_swimring;
    public SceneObject? trsDragonbone;
    public Armature? dbAnimator;
    public SceneObject? ReactArea;
    public Transform? trsRoleRoot;
    private Routine? _wanderRoutine;
    public int wanderStep;
    public DKValue<string, string[], Vector3> CurAnimNames;
    public DKValue<Vector2, Vector2, Vector2> WanderPosInfo;
    public Tween? curTweener;
    /// <summary>Where the swimmer rests once rescued (anchored position); none while it drifts.</summary>
    public Vector2? RestPlace;

    public SaveItem(DSaveItem data) => ItemData = data;

    /// <summary>Seconds of one crossing: 20, 15 and 10 for list positions 0, 1 and 2.</summary>
    public float CrossingTime => FLOAT_TIME_BASE + index * RANDOM_BASE_DURATION;

    public bool Wandering => _wanderRoutine is { IsDone: false };

    public void Init()
    {
        if (Obj is null) return;
        RtsObj = Obj.Transform as RectTransform;
        go_swimring = Obj.Find(SWIM_RING_PATH);
        go_swimring?.SetActive(false);
        trsRoleRoot = Obj.Find(ROLE_ROOT_PATH)?.Transform;
        ReactArea = Obj.Find(REACT_PATH);
    }

    public void LoadData()
    {
        var id = ItemData.DbAssetId;
        DBAssetCfg = DataManager.Instance.GetDbAssetsItemByID(id);
        if (!AnimalAnimDict.TryGetValue(id, out CurAnimNames) || !AnimWanderDict.TryGetValue(id, out WanderPosInfo))
            Log.Error($"SaveItem: the swimmer {id} has no animations or path");
        if (RtsObj is not null) RtsObj.AnchoredPosition = WanderPosInfo.key;
        trsDragonbone = DbAssetFigure.Make(DBAssetCfg, trsRoleRoot, CurAnimNames.value2, Vector3.One, "SaveItem");
        if (trsDragonbone is null) return;
        dbAnimator = trsDragonbone.GetComponentInChildren<Armature>();
        if (CurAnimNames.key is { } swim) dbAnimator?.FadeIn(swim, Rng.Range(0f, FADE_IN_MAX), 0);
    }

    public void StartWander()
    {
        StopWander();
        wanderStep = 0;
        _wanderRoutine = BehaviourHelper.StartRoutine(Wander());
    }

    private IEnumerator Wander()
    {
        while (true)
        {
            switch (wanderStep)
            {
                case 0:
                    if (RtsObj is { } rts)
                        curTweener = rts.TweenAnchorPos(WanderPosInfo.value2, CrossingTime)
                            .SetEase(Ease.Linear).OnComplete(() => wanderStep = 2);
                    wanderStep = 1;
                    break;
                case 2:
                    curTweener?.Kill();
                    curTweener = null;
                    if (RtsObj is not null) RtsObj.AnchoredPosition = WanderPosInfo.value;
                    wanderStep = 0;
                    break;
            }
            yield return null;
        }
    }

    /// <summary>The world box of everything drawn of the swimmer's figure, or none while nothing of it is drawn.</summary>
    public Bounds2? DrawnBounds()
    {
        if (trsDragonbone is null || !trsDragonbone.Alive() || !trsDragonbone.ActiveInHierarchy) return null;
        return Renderer.DrawnBoundsUnder(trsDragonbone);
    }

    /// <summary>The ring reached this swimmer: it wears the ring, cheers and stays where it is.</summary>
    public void DragOnItemHandle()
    {
        if (IsSaved) return;
        go_swimring?.SetActive(true);
        if (CurAnimNames.value is { Length: > 0 } cheers) dbAnimator?.FadeIn(cheers[Rng.Range(0, cheers.Length)], ANIM_fADE_TIME, 0);
        StopWander();
        IsSaved = true;
    }

    /// <summary>A rescued swimmer swims the short way to its own resting place, when it is not there already.</summary>
    public void SettleAt(Vector2 place)
    {
        RestPlace = place;
        if (RtsObj is not { } rts || Vector2.Distance(rts.AnchoredPosition, place) < 0.5f) return;
        curTweener?.Kill();
        curTweener = rts.TweenAnchorPos(place, SETTLE_DURATION).SetEase(Ease.OutQuad);
    }

    private void StopWander()
    {
        BehaviourHelper.StopRoutine(_wanderRoutine);
        _wanderRoutine = null;
        curTweener?.Kill();
        curTweener = null;
    }

    public void Dispose()
    {
        SceneObject.Destroy(trsDragonbone);
        trsDragonbone = null;
        dbAnimator = null;
        StopWander();
    }
}
