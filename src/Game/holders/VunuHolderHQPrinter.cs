/*
 * Prints sheets through a routine driven by process: 0 starts, 1 checks the limit, 2 waits for a
 * tap, 3 prints, 4 waits for the animations and 5 counts the sheet. OnClickInvoke starts the
 * routine on the first tap and moves it from 2 to 3. Print creates the paper unit, attaches it and
 * starts two tweens, the printer's shake and the sheet's slide; both report to WaitForAnimFinish,
 * and the second report sets 5. StateReset completes a print early, while Dispose abandons it.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Game.Behaviours;
using Game.Core;
using Game.Scene;
using QVExcelDataClass;

namespace Game.Holders;

/// <summary>
/// The office printer as a holder: a tap prints a sheet that slides out while the printer shakes, revealed
/// as it leaves the slot, up to a limit for the printer's life; sheets and listed units can be put back on it.
/// </summary>
[VunuClass]
public class VunuHolderHQPrinter : VunuHolderDecorator
{
    public const int MAX_GENERATE_NUM_CONSTANT = 1010;
    public const int PAPER_UNIT_ID = 110001;
    public const int PRINT_AUDIO_ID = 11014;
    public const string CLIP_RATIO_PROPERTY = "_ClipRatio";
    public const float PRINTER_SHAKE_DURATION = 2.404f;
    public const float TARGET_PAPER_ANIM_POS = -1.1f;
    /// <summary>
    /// The shake and the slide; adding a third tween that reports to WaitForAnimFinish means
    /// raising this.
    /// </summary>
    public const int TOTAL_ANIM_NUMBER = 2;

    public Collider2D printerCollider;
    public readonly Dictionary<int, int> ValidUnitDict;
    private constantItem? _maxGenerateNumCfg;
    /// <summary>
    /// -1 means not looked up yet. The computed id has its sign bit masked off, so it cannot be
    /// mistaken for -1.
    /// </summary>
    private int _Shader_ClipRatio_Property;
    public Routine? GeneratePaperCoroutine;
    public int process;
    public bool ifCoroutineStarted;
    public bool ifCanGeneratePaper;
    /// <summary>
    /// Counts finished sheets and is not lowered by StateReset or when a sheet is taken away, which
    /// makes the limit one for the printer's life.
    /// </summary>
    public int CurGeneratedNum { get; private set; }
    public Tween? CurPrinterTweener;
    public Tween? NewPaperTweener;
    public SpriteRenderer sp_bg;
    public SpriteRenderer sp_paper0;
    public SpriteRenderer sp_printer;
    public int CurFinAnimNum;
    public AudioClipBase? printerClip;
    private Vector3 _restPos;

    public VunuHolderHQPrinter(IVunuUnit unit, int behaviourId, int resId) : base(unit, behaviourId, resId)
    {
        _Shader_ClipRatio_Property = -1;
        const string owner = "printer";
        sp_bg = VunuNodeLookup.Node<SpriteRenderer>(this, owner, "bg");
        printerCollider = VunuNodeLookup.Node<Collider2D>(this, owner, "bg");
        sp_paper0 = VunuNodeLookup.Node<SpriteRenderer>(this, owner, "paper_0");
        sp_printer = VunuNodeLookup.Node<SpriteRenderer>(this, owner, "printer");
        ValidUnitDict = ParseValidUnits();
        ifCoroutineStarted = false;
    }

    public override EHolderType HolderType => EHolderType.HQ_Printer_Holder;

    public constantItem? MaxGenerateNumCfg => _maxGenerateNumCfg ??= DataManager.Instance.GetConstantItemByID(MAX_GENERATE_NUM_CONSTANT);

    /// <summary>Our renderers key shader values by name; the id only records that the name was looked up.</summary>
    public int ShaderClipRatioProp => _Shader_ClipRatio_Property == -1 ? _Shader_ClipRatio_Property = CLIP_RATIO_PROPERTY.GetHashCode(StringComparison.Ordinal) & int.MaxValue : _Shader_ClipRatio_Property;

    /// <summary>
    /// A missing constant row gives 0, and the printer then prints nothing.
    /// </summary>
    private int Limit => MaxGenerateNumCfg?.intVal ?? 0;

    public override void AddEvent()
    {
        base.AddEvent();
        ListenToClicks(OnClickInvoke);
    }

    public override bool CanBeSelected(DKValue<VunuIndex, RaycastHit2D> current, List<DKValue<VunuIndex, RaycastHit2D>> all) =>
        ReferenceEquals(current.value.Collider, printerCollider);

    public void OnClickInvoke(VunuGesture gesture)
    {
        if (!gesture.FirstHitIs(UnitIndex) || !ReferenceEquals(gesture.FirstCollider, printerCollider)) return;
        // The flag is set inside the routine and stays set after it ends, so a printer that has
        // reached its limit is not started again.
        if (!ifCoroutineStarted) GeneratePaperCoroutine = BehaviourHelper.StartRoutine(GenerateCoroutine());
        // The tap that starts the routine prints too if the routine has already reached state 2 by
        // now; otherwise it takes another tap. Taps in other states are dropped, not queued.
        if (ifCanGeneratePaper && process == 2) process = 3;
    }

    public IEnumerator GenerateCoroutine()
    {
        while (true)
        {
            // A case that ends in continue runs the next state in the same frame, while break
            // waits a frame. States 2 and 4 have no case: a tap and the tweens move them on.
            switch (process)
            {
                case 0:
                    ifCoroutineStarted = true;
                    process = 1;
                    continue;
                case 1:
                    ifCanGeneratePaper = CurGeneratedNum < Limit;
                    // Ends the routine for good, with process left at 1, where OnClickInvoke does
                    // nothing.
                    if (!ifCanGeneratePaper) yield break;
                    process = 2;
                    continue;
                case 3:
                    Print();
                    break;
                case 5:
                    HolderKit.StopLoop(ref printerClip);
                    CurGeneratedNum++;
                    process = 1;
                    continue;
            }
            yield return null;
        }
    }

    private void Print()
    {
        HolderKit.StartLoop(ref printerClip, PRINT_AUDIO_ID);
        // Set before the tweens exist, because WaitForAnimFinish ignores reports in any other
        // state.
        process = 4;
        ifCanGeneratePaper = false;
        var mgr = VunuInteractManager.Instance;
        var scene = mgr.CurScene;
        var paper = VunuInteractUtils.Instance.GenerateNewUnit(PAPER_UNIT_ID, scene);
        var placer = (paper as IVunuBehaviourDecorator)?.GetTargetBehaviourDecorator<VunuPlacerDecoratorBase>();
        var paperTrs = paper?.UnitView?.TrsVunu;
        if (paper is null || scene is null || placer is null || paperTrs is null)
        {
            // Nothing to print on: the sheet is not counted and the printer is free again.
            Log.Error("printer: the paper unit cannot be made");
            // The unit may have been created without a placer or a view; it is disposed of so that
            // it does not linger.
            if (paper is not null) mgr.DiposeUnit(paper);
            HolderKit.StopLoop(ref printerClip);
            process = 1;
            return;
        }
        var bus = GameEventDispatcher.Instance;
        // The sheet's collider stays off until the slide completes, so it cannot be picked up
        // halfway out.
        bus?.Raise(SceneEvents.UPDATE_DARGGER_COLLIDER_STATE, new DKValue<VunuIndex, bool>(paper.UnitIndex, false));
        paper.LoadUnitBaseData();
        scene.SceneUnitDict.TryAdd(paper.UnitIndex, paper);
        // Called directly, without CanPlacerPutOnThisHolder, so the row limits for put-back units
        // do not stop a fresh sheet.
        SetPlacerOnHolder(default, placer, 0, false);
        scene.ReorderAll(HolderKit.Outer(this));
        if (UsedHoldRootDict.GetValueOrDefault(0) is { } point) paperTrs.SetParent(point, false);
        // Zero at the hold point is where the slide starts, and the clip ratio below is measured
        // from it.
        paperTrs.LocalPosition = Vector3.Zero;
        _ = ShaderClipRatioProp;
        var sheet = (paper as IVunuBehaviourDecorator)?.GetTargetBehaviourDecorator<GenerateRandomTex>()?.SpChangeNode;
        // Starts at 0 to match the ratio at the slide's start. A sheet without this node still
        // slides, just without the gradual reveal.
        sheet?.SetFloat(CLIP_RATIO_PROPERTY, 0f);

        CurPrinterTweener?.Kill();
        NewPaperTweener?.Kill();
        // Reset after the old tweens are killed and before the new ones start, so the count covers
        // this print alone.
        CurFinAnimNum = 0;
        var printer = UnitView.TrsVunu!;
        // Taken before the shake moves the printer, so StateReset has an undisturbed position to
        // restore.
        _restPos = printer.LocalPosition;
        CurPrinterTweener = printer.TweenShakePosition(PRINTER_SHAKE_DURATION, 0.01f, 100, 90f, false, false)
            .SetEase(Ease.Linear).OnComplete(WaitForAnimFinish);
        var index = paper.UnitIndex;
        // Runs as long as the shake, from Y 0 to -1.1. The clip ratio is the share of the way
        // covered: at Y = -0.55 it is |-0.55 / -1.1| = 0.5, and at the end 1.
        NewPaperTweener = paperTrs.TweenLocalMoveY(TARGET_PAPER_ANIM_POS, PRINTER_SHAKE_DURATION).SetEase(Ease.Linear)
            .OnUpdate(() => sheet?.SetFloat(CLIP_RATIO_PROPERTY, MathF.Abs(paperTrs.LocalPosition.Y / TARGET_PAPER_ANIM_POS)))
            .OnComplete(() =>
            {
                bus?.Raise(SceneEvents.UPDATE_DARGGER_COLLIDER_STATE, new DKValue<VunuIndex, bool>(index, true));
                WaitForAnimFinish();
            });
    }

    public void WaitForAnimFinish()
    {
        if (process != 4) return;
        CurFinAnimNum++;
        if (CurFinAnimNum >= TOTAL_ANIM_NUMBER) process = 5;
    }

    public override bool CanPlacerPutOnThisHolder(IVunuPlacer? placer, out int validHoldId)
    {
        validHoldId = 0;
        if (!HolderKit.WithinRowLimits(this, placer, ContainedUnits.Count)) return false;
        return placer is VunuPlacerDecoratorBase p && ValidUnitDict.ContainsKey(p.VunuUnitCfg?.id ?? 0);
    }

    public override void ReOrder(int baseOrder, bool ifSaveOrder)
    {
        sp_bg.SortingOrder = baseOrder + 2;
        sp_paper0.SortingOrder = baseOrder + 3;
        sp_printer.SortingOrder = baseOrder + 4;
        var last = ReOrderHoldedUnits(baseOrder + 4);
        // The range grows with the limit; it also covers what is held, so put-back units never overlap the next unit.
        if (ifSaveOrder) RenderOrder = new VunuRenderOrder(baseOrder + 1, Math.Max(last, baseOrder + 4 + Limit));
    }

    /// <summary>A scene reset lands a sheet still sliding out, so no shake, slide or loop outlives the scene.</summary>
    public override void StateReset()
    {
        base.StateReset();
        if (process != 4) return;
        // Passing true completes the tween instead of just dropping it, so both callbacks run, the
        // collider comes back on and process reaches 5. The routine then stops the sound and
        // counts the sheet.
        CurPrinterTweener?.Kill(true);
        NewPaperTweener?.Kill(true);
        CurPrinterTweener = NewPaperTweener = null;
        if (UnitView.TrsVunu is { } t) t.LocalPosition = _restPos;
    }

    public override void Dispose()
    {
        base.Dispose();
        BehaviourHelper.StopRoutine(GeneratePaperCoroutine);
        GeneratePaperCoroutine = null;
        // Killed without completing, unlike in StateReset: the routine is already stopped and
        // nothing is left to count the sheet. For the same reason the sound has to be stopped
        // here.
        CurPrinterTweener?.Kill();
        NewPaperTweener?.Kill();
        HolderKit.StopLoop(ref printerClip);
    }
}
