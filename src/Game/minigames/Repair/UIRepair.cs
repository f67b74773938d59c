using System.Collections;
using Engine;
using Game.Core;
using Game.Holders;
using Game.Shell;

namespace Game.MiniGames;

/// <summary>
/// The wiring repair: three cut wires whose loose ends the child turns until they meet. When every wire
/// is joined the panel reports the repair (event 12), shows its success effect and closes itself 7 s
/// later. It is opened by the repair bay and the helicopter's repair hatch, with no record.
/// </summary>
public sealed class UIRepair : MiniGamePanel<UIRepair.NoRecord>
{
    /// <summary>No record is ever handed over: the panel loads on every show.</summary>
    public sealed class NoRecord
    {
        private NoRecord() { }
    }

    public const string WIRES_PATH = "wires";
    public const string SUCCESS_PATH = "chenggong";
    public const float PARITICLE_DURATION = 7f;
    public const int INTRO_VOICE = 1117;
    public const int ALL_CONNECTED_SOUND = 13011;

    /// <summary>Every node the panel looks up (the content validator checks its template).</summary>
    public static readonly string[] NodePaths = RepairItem.AnimDict.Keys
        .SelectMany(w => new[] { "left/trigger", "left/img", "right/trigger", "right/img", "full" }.Select(p => $"{WIRES_PATH}/{w}/{p}"))
        .Concat(new[] { BACK_PATH, SUCCESS_PATH }).ToArray();

    public readonly List<RepairItem> Repairs = new();
    private SceneObject? _wires;
    private SceneObject? _success;
    private float _successTime;

    public override UIPanelID WindowID => UIPanelID.Repair;
    protected override int? IntroVoiceId => INTRO_VOICE;

    /// <summary>What event 12 carries once every wire is joined: the repair state Repaired, boxed.</summary>
    public static readonly object RepairedReport = VunuHolderRepairArea.ERepairState.Repaired;

    protected override void InitUI()
    {
        _wires = ShellAudio.Node(SceneObject, WIRES_PATH);
        _success = ShellAudio.Node(SceneObject, SUCCESS_PATH);
        _success?.SetActive(false);
        ListenBack(BtnBackHandle);
    }

    public override void OnShow(object[] args)
    {
        base.OnShow(args);
        LoadWinData();
    }

    private static void BtnBackHandle() => Gui?.ClosePanel(UIPanelID.Repair, EUIpanelCloseType.Dispose);

    protected override IEnumerator GameRoutine()
    {
        while (true)
        {
            switch (step)
            {
                case 0:
                    DisposeWires();
                    foreach (var child in _wires?.Transform.Children.ToList() ?? new List<Transform>())
                    {
                        // a wire without ranges could never be joined and would hold the repair forever
                        if (!RepairItem.AnimDict.ContainsKey(child.SceneObject.Name))
                        {
                            Log.Error($"UIRepair: the wire \"{child.SceneObject.Name}\" has no ranges; left out");
                            continue;
                        }
                        var wire = new RepairItem(child.SceneObject, () => UiCam);
                        wire.Init();
                        wire.LoadData();
                        Repairs.Add(wire);
                    }
                    step = 1;
                    continue;
                case 1:
                    if (!Repairs.TrueForAll(w => w.IfConnected)) break;
                    step = 2;
                    continue;
                case 2:
                    Audio?.PlaySound(ALL_CONNECTED_SOUND, null, EAudioFinHandleType.Default, EAudioPlayType.Multiple);
                    Log.Error("完成了");
                    GameEventDispatcher.Instance?.dispatchEvent((int)EGameEvent.UPDATE_REPAIR_HELICLOPTER_STATE, RepairedReport);
                    _success?.SetActive(true);
                    _successTime = Time.RealtimeSinceStartup;
                    step = 3;
                    break;
                case 3:
                    if (Time.RealtimeSinceStartup - _successTime < PARITICLE_DURATION) break;
                    _gameRoutine = null;
                    BtnBackHandle();
                    yield break;
            }
            yield return null;
        }
    }

    private void DisposeWires()
    {
        foreach (var w in Repairs) w.Dispose();
        Repairs.Clear();
    }

    public override void OnDispose()
    {
        DisposeWires();
        base.OnDispose();
    }
}
