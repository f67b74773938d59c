/*
 * Runs a printer as a small state machine kept in process and advanced by one coroutine. The first
 * tap on the background collider starts the coroutine; a tap that finds it waiting asks for a
 * sheet. PrintOnePaper then builds the paper unit, adds it to the scene and starts a shake and a
 * slide, and WaitForAnimFinish collects both completions before the sheet is counted and the limit
 * checked again. StateReset can cut the slide short, and Dispose stops the coroutine and both
 * tweens.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Game.Core;
using Game.Scene;
using QVExcelDataClass;

namespace Game.Behaviours;

/// <summary>
/// A printer that prints one paper unit per tap, up to a limit for the whole run: the printer shakes while
/// the paper slides out and is revealed as it leaves the slot.
/// </summary>
[VunuClass]
public class VunuClickablePrinter : VunuClickableDecoratorBase
{
    public const int MAX_GENERATE_NUM_CONSTANT = 1010;
    public const int PAPER_UNIT_ID = 110001;
    public const float PRINTER_SHAKE_DURATION = 2.0f;
    public const float TARGET_PAPER_ANIM_POS = -1.1f;
    public const int TOTAL_ANIM_NUMBER = 2;
    public const string ClipRatioProperty = "_ClipRatio";
    public const string BgNode = "bg";
    public const string Paper0Node = "paper_0";
    public const string PrinterNode = "printer";
    public const string PaperRootNode = "paperRoot";

    /// <summary>
    /// Filled on the first read that finds the row; a null result is not kept, so the next read
    /// looks it up again.
    /// </summary>
    private constantItem? _maxGenerateNumCfg;

    public Routine? GeneratePaperRoutine;
    /// <summary>
    /// Step of the print cycle: 0 not started, 1 check the limit, 2 wait for a tap, 3 print
    /// requested, 4 sheet sliding out, 5 count the sheet. Taps, the coroutine, the tween callbacks
    /// and StateReset all move it, so a new step has to be checked against each of them.
    /// </summary>
    public int process;
    public bool ifRoutineStarted;
    public bool ifCanGeneratePaper;
    public int CurGeneratedNum;
    public Transform? PaperRoot;
    public Tween? CurPrinterTweener;
    public Tween? NewPaperTweener;
    public SpriteRenderer? sp_bg;
    public SpriteRenderer? sp_paper0;
    public SpriteRenderer? sp_printer;
    public int CurFinAnimNum;
    private Collider2D? _bgCollider;
    private IVunuUnit? _curPaper;
    private SpriteRenderer? _curPaperRenderer;
    private Vector3 _printerRestPos;

    public VunuClickablePrinter(IVunuUnit unit, int behaviourId, int resId) : base(unit, behaviourId, resId)
    {
        var root = UnitView.VunuObj?.Transform;
        var bg = root?.Find(BgNode);
        PaperRoot = root?.Find(PaperRootNode);
        sp_bg = bg?.SceneObject.GetComponent<SpriteRenderer>();
        sp_paper0 = root?.Find(Paper0Node)?.SceneObject.GetComponent<SpriteRenderer>();
        sp_printer = root?.Find(PrinterNode)?.SceneObject.GetComponent<SpriteRenderer>();
        _bgCollider = bg?.SceneObject.GetComponent<Collider2D>();
        Colliders = _bgCollider is null ? Array.Empty<Collider2D>() : new[] { _bgCollider };
        if (_bgCollider is null || PaperRoot is null) LogMissing("no collider on \"" + BgNode + "\" or no \"" + PaperRootNode + "\"");
        ifRoutineStarted = false;
    }

    public override EClickableType ClickableType => EClickableType.Printer_Print;

    /// <summary>The paper limit of the run (constant 1010).</summary>
    public constantItem? MaxGenerateNumCfg => _maxGenerateNumCfg ??= DataManager.Instance.GetConstantItemByID(MAX_GENERATE_NUM_CONSTANT);

    /// <summary>
    /// A missing constant row gives 0, so the first limit check fails and no paper is printed.
    /// </summary>
    private int MaxPapers => MaxGenerateNumCfg?.intVal ?? 0;

    public override void OnClickInvoke(VunuGesture gesture)
    {
        if (_bgCollider is null || PaperRoot is null) return;
        if (gesture.FirstCollider is not { } hit || !ReferenceEquals(hit.SceneObject, _bgCollider.SceneObject)) return;
        // The coroutine sets ifRoutineStarted itself in step 0 and it stays set, so once the limit
        // has ended the coroutine, later taps do not start another.
        if (!ifRoutineStarted) GeneratePaperRoutine = BehaviourHelper.StartRoutine(GenerateRoutine());
        // Only step 2 accepts a request, so taps made while a sheet is sliding out are dropped,
        // not queued.
        if (ifCanGeneratePaper && process == 2) process = 3;
    }

    private IEnumerator GenerateRoutine()
    {
        while (true)
        {
            // A case that ends in continue runs the next step in the same frame, while break waits
            // for the next one. Steps 2 and 4 have no case, so the loop just polls once a frame
            // until a tap or the tweens change process.
            switch (process)
            {
                case 0:
                    ifRoutineStarted = true;
                    process = 1;
                    continue;
                case 1:
                    ifCanGeneratePaper = CurGeneratedNum < MaxPapers;
                    // Leaves process at 1 and ifCanGeneratePaper false, which makes the printer
                    // ignore taps from then on.
                    if (!ifCanGeneratePaper) yield break;
                    process = 2;
                    continue;
                case 3:
                    PrintOnePaper();
                    break;
                case 5:
                    CurGeneratedNum++;
                    process = 1;
                    continue;
            }
            yield return null;
        }
    }

    /// <summary>
    /// Runs from step 3 and leaves process at 4, where the coroutine idles until the shake and the
    /// slide have both reported their end, or at 1 if no sheet could be built.
    /// </summary>
    private void PrintOnePaper()
    {
        ifCanGeneratePaper = false;
        // Set before the tweens start, because WaitForAnimFinish counts completions only in step
        // 4.
        process = 4;
        var manager = VunuInteractManager.Instance;
        var scene = manager.CurScene;
        var paper = VunuInteractUtils.Instance.GenerateNewUnit(PAPER_UNIT_ID, scene);
        if (paper is null || scene is null)
        {
            // The paper row cannot be built: nothing to wait for, the sheet is not counted.
            process = 1;
            return;
        }
        paper.LoadUnitBaseData();
        scene.SceneUnitDict[paper.UnitIndex] = paper;
        // Under the slot before the scene is re-sorted, so the printer numbers the new sheet with the others.
        var paperTrs = paper.UnitView.TrsVunu;
        paperTrs?.SetParent(PaperRoot, false);
        if (paperTrs is not null) paperTrs.LocalPosition = Vector3.Zero;
        scene.ReorderAll(manager.AllUnitDict.GetValueOrDefault(UnitIndex) ?? this);

        _curPaper = paper;
        _curPaperRenderer = PaperRenderer(paper);
        // Starts the sheet fully clipped; the slide's update callback raises the ratio to 1.
        _curPaperRenderer?.SetFloat(ClipRatioProperty, 0f);

        CurPrinterTweener?.Kill();
        NewPaperTweener?.Kill();
        CurFinAnimNum = 0;
        var printerTrs = UnitView.TrsVunu!;
        // Taken before the shake moves the printer, so that a reset in mid-print can put it back.
        _printerRestPos = printerTrs.LocalPosition;
        CurPrinterTweener = printerTrs.TweenShakePosition(PRINTER_SHAKE_DURATION, 0.01f, 100, 90f, false, false)
            .SetEase(Ease.Linear).OnComplete(WaitForAnimFinish);
        if (paperTrs is null)
        {
            // Stands in for the slide that cannot run, so the shake's completion still brings the
            // count to 2.
            WaitForAnimFinish();
            return;
        }
        var sheet = _curPaperRenderer;
        // The reveal follows the distance travelled: from Y 0 to -1.1, a sheet at -0.55 has a
        // ratio of 0.55 / 1.1 = 0.5, and at -1.1 it is 1.
        NewPaperTweener = paperTrs.TweenLocalMoveY(TARGET_PAPER_ANIM_POS, PRINTER_SHAKE_DURATION).SetEase(Ease.Linear)
            .OnUpdate(() => sheet?.SetFloat(ClipRatioProperty, MathF.Abs(paperTrs.LocalPosition.Y / TARGET_PAPER_ANIM_POS)))
            .OnComplete(WaitForAnimFinish);
    }

    /// <summary>The renderer the reveal acts on: the picture the paper's random-picture layer drew, else its one sprite renderer.</summary>
    private static SpriteRenderer? PaperRenderer(IVunuUnit paper) =>
        (paper as VunuBehaviourDecoratorBase)?.GetTargetBehaviourDecorator<GenerateRandomTex>()?.SpChangeNode
        ?? paper.UnitView.VunuObj?.GetComponentInChildren<SpriteRenderer>(includeInactive: true);

    public void WaitForAnimFinish()
    {
        // Drops a completion that arrives after StateReset has already moved the step to 5, so a
        // sheet is not finished twice.
        if (process != 4) return;
        CurFinAnimNum++;
        if (CurFinAnimNum >= TOTAL_ANIM_NUMBER) process = 5;
    }

    /// <summary>
    /// A scene reset finishes a sheet still sliding out: it lands revealed and counts, so the tweens stop
    /// with the scene and the printer is free again.
    /// </summary>
    public override void StateReset()
    {
        base.StateReset();
        // Other steps have no sheet under way; a request already waiting in step 3 is still
        // printed after the reset.
        if (process != 4) return;
        CurPrinterTweener?.Kill();
        NewPaperTweener?.Kill();
        CurPrinterTweener = NewPaperTweener = null;
        if (UnitView.TrsVunu is { } t) t.LocalPosition = _printerRestPos;
        if (_curPaper?.UnitView.TrsVunu is { } p) p.LocalPosition = new Vector3(p.LocalPosition.X, TARGET_PAPER_ANIM_POS, p.LocalPosition.Z);
        _curPaperRenderer?.SetFloat(ClipRatioProperty, 1f);
        CurFinAnimNum = TOTAL_ANIM_NUMBER;
        // The coroutine picks this up on its next pass, adds the sheet to CurGeneratedNum and
        // checks the limit again.
        process = 5;
    }

    /// <summary>
    /// Stacks background, fixed paper, printer and then the sheets in traversal order. With
    /// baseOrder 10 and a limit of 3, the fixed parts get 12, 13 and 14, and three sheets with one
    /// plain renderer each get 15 to 17. The saved range, 11 to 17, reserves room for the full
    /// limit even before anything is printed.
    /// </summary>
    public override void ReOrder(int baseOrder, bool ifSaveOrder)
    {
        if (sp_bg is not null) sp_bg.SortingOrder = baseOrder + 2;
        if (sp_paper0 is not null) sp_paper0.SortingOrder = baseOrder + 3;
        if (sp_printer is not null) sp_printer.SortingOrder = baseOrder + 4;
        var next = baseOrder + 5;
        PaperRoot.TraverseChildrenToDo((t, _) =>
        {
            var r = AbsVunuView.PlainRenderer(t.SceneObject);
            if (r is not null) r.SortingOrder = next++;
        }, null, null, ifparent: true);
        if (ifSaveOrder) RenderOrder = new VunuRenderOrder(baseOrder + 1, baseOrder + 4 + MaxPapers);
    }

    public override void Dispose()
    {
        base.Dispose();
        BehaviourHelper.StopRoutine(GeneratePaperRoutine);
        GeneratePaperRoutine = null;
        // The tween callbacks write to the sheet's renderer and to process, so they must not
        // outlive the printer.
        CurPrinterTweener?.Kill();
        NewPaperTweener?.Kill();
    }
}
