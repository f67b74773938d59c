using System.Numerics;
using Engine;
using Game.Shell;

namespace Game.MiniGames;

/// <summary>One training machine of the gym: its hit area, its score bar, where the role stands on it and what it plays.</summary>
public sealed class FitnessItem
{
    /// <summary>What a tap on any machine's hit area calls, with the machine; set by the panel.</summary>
    private static readonly WorldLocal<Action<FitnessItem>?> s_ClickHandleLocal = new();
    public static Action<FitnessItem>? ClickHandle { get => s_ClickHandleLocal.Value; set => s_ClickHandleLocal.Value = value; }

    public Image? slider;
    public bool ifFinished;
    public Vector2 AmtReadyPos;
    public string AmtReadyAnimName = string.Empty;
    public string ClickAnimName = string.Empty;
    public SceneObject? HideMask;
    public SceneObject? ReactArea;
    public int machineAudio;

    public void Init()
    {
        if (ReactArea is null) return;
        UUIEventMultListener.Get(ReactArea, 1, true).OnClick = _ => ClickHandle?.Invoke(this);
    }

    /// <summary>Shows or hides the part of the machine the role's body passes behind; machines without one skip it.</summary>
    public void ClickExtraHandle(bool show) => HideMask?.SetActive(show);
}
