using System.Collections;
using Engine;
using Game.Controllers;
using Game.Core;
using Game.Scene;
using Game.Shell;

namespace Game.MiniGames;

/// <summary>
/// The mini-games' side of the tasks: the openers a task kind names by its <see cref="TaskActionAttribute"/>,
/// and what a kind's stages need from the tables.
/// </summary>
[TaskOpeners]
public sealed class TaskOpeners : ITaskStages
{
    private static readonly WorldLocal<Routine?> s_chainLocal = new();
    private static Routine? _chain { get => s_chainLocal.Value; set => s_chainLocal.Value = value; }

    private static GUIModule? Gui => GameCore.Instance?.Modules?.GuiModule;

    /// <summary>The dbAssets rows a kind's mini-game makes its figures from; a play cannot go on without any of them.</summary>
    public IReadOnlyList<int> AssetRowsOf(ETaskType type) => type switch
    {
        ETaskType.SaveAnimals => UISaveAnimals.AnimalIds,
        ETaskType.SavePeopleFromWater => UISaveFromWater.AnimalIds,
        _ => Array.Empty<int>(),
    };


    /// <summary>The saveHouseOutfire layout a house-fire kind plays.</summary>
    public static int HouseFireLayoutOf(ETaskType type) => type - ETaskType.SaveHouse1 + 1;

    /// <summary>The mountainFire row a kind's last stage plays; 0 for a kind without one.</summary>
    public static int MountainFireIdOf(ETaskType type) => type switch
    {
        ETaskType.PutOutMountainFire1 => 1,
        ETaskType.PutOutMountainFire2 => 2,
        _ => 0,
    };

    /// <summary>
    /// The table row a kind's stages read that cannot be played, with why (none when a lookup that logs has found
    /// it missing); null when they can be played. A house fire plays the saveHouseOutfire layout of its number, a
    /// mountain fire its mountainFire row.
    /// </summary>
    public (string Table, int Row, string? Why)? StageRowFault(ETaskType type)
    {
        if (type is ETaskType.SaveHouse1 or ETaskType.SaveHouse2 or ETaskType.SaveHouse3)
        {
            var layout = HouseFireLayoutOf(type);
            return DataManager.Instance.GetSaveHouseOutfireItemByID(layout) is null ? ("saveHouseOutfire", layout, null) : null;
        }
        var id = MountainFireIdOf(type);
        if (id == 0) return null;
        // read without the logging lookup: the caller writes the one line about it
        if (!DataManager.Instance.p_mountainFire.Dict.TryGetValue(id, out var row)) return ("mountainFire", id, "is missing");
        return UIPutOutMountainFire.RowFault(row) is { } fault ? ("mountainFire", id, "cannot lay out a stage: " + fault) : null;
    }

    public object FireKnowledgePage(Action finish) => new DFireKnowledge { FinishHandle = finish };

    public static bool OpenWashCarWin(Action finish, Action<Action?> leave) =>
        OpenSingle(UIPanelID.CarWash, new DCarWash { BtnBackHandle = leave, WashCarFinishHandle = finish });

    public static bool OpenReorganizeWin(Action finish, Action<Action?> leave) =>
        OpenSingle(UIPanelID.Reorganize, new DReorganize { BtnBackHandle = leave, FinishHandle = finish });

    public static bool OpenKeepFitWin(Action finish, Action<Action?> leave) =>
        OpenSingle(UIPanelID.KeepFit, new DKeepFit { BtnBackHandle = leave, KeepFitFinishHandle = finish });

    public static bool OpenSaveAnimalsWin(Action finish, Action<Action?> leave) =>
        OpenSingle(UIPanelID.SaveAnimals, new DSaveAnimals { BtnBackHandle = leave, SaveAnimalsFinishHandle = finish });

    public static bool OpenSaveFromWaterWin(Action finish, Action<Action?> leave) =>
        OpenSingle(UIPanelID.SaveFromWater, new DSaveFromWater { BtnBackHandle = leave, SaveFromWaterFinishHandle = finish });

    public static bool OpenPutOutHouseFire1Win(Action finish, Action<Action?> leave) => StartChain(false, 1, finish, leave);
    public static bool OpenPutOutHouseFire2Win(Action finish, Action<Action?> leave) => StartChain(false, 2, finish, leave);
    public static bool OpenPutOutHouseFire3Win(Action finish, Action<Action?> leave) => StartChain(false, 3, finish, leave);
    public static bool PutOutMountainFire1Win(Action finish, Action<Action?> leave) => StartChain(true, MountainFireIdOf(ETaskType.PutOutMountainFire1), finish, leave);
    public static bool PutOutMountainFire2Win(Action finish, Action<Action?> leave) => StartChain(true, MountainFireIdOf(ETaskType.PutOutMountainFire2), finish, leave);

    /// <summary>Resets the scene, closes the role bar and shows the panel once the loading screen is done.</summary>
    private static bool ResetSceneAndLoad(Action next)
    {
        GameEventDispatcher.Instance?.Raise(SceneEvents.RESET_CURRENT_SCENE_STATE, VunuInteractManager.Instance.CurScene);
        GameEventDispatcher.Instance?.Raise(GameEvents.FORCE_TO_HIDE_ROLE_PANEL);
        return UILoading.FakeLoad(next);
    }

    private static bool OpenSingle(UIPanelID id, object record) =>
        ResetSceneAndLoad(() => Gui?.ShowPanel(id, new[] { record }));

    private static bool StartChain(bool mountain, int stage, Action finish, Action<Action?> leave)
    {
        BehaviourHelper.StopRoutine(_chain);
        _chain = null;
        var chain = new StageChain(mountain, stage, finish, leave);
        if (!chain.Begin()) return false;
        _chain = BehaviourHelper.StartRoutine(chain.Run());
        return true;
    }

    /// <summary>
    /// The three panels of a house-fire (stage SaveHouse, driving, fire-fighting) or mountain-fire
    /// (SaveHouse, helicopter, mountain fire) task, moved on by the panels' handlers.
    /// </summary>
    private sealed class StageChain
    {
        private readonly bool _mountain;
        private readonly int _stage;
        private readonly Action _finish;
        private readonly Action<Action?> _leave;
        public int Step;

        public StageChain(bool mountain, int stage, Action finish, Action<Action?> leave)
        {
            _mountain = mountain;
            _stage = stage;
            _finish = finish;
            _leave = leave;
        }

        public bool Begin()
        {
            Step = 1;
            var ok = ResetSceneAndLoad(() => Gui?.ShowPanel(UIPanelID.SaveHouse, new object[]
            {
                new DSaveHouse { BtnBackHandle = () => Step = 7, PutUpFinishHandle = () => Step = 2 },
            }));
            if (!ok) Step = 0;
            return ok;
        }

        // A stage whose loading screen is refused stays at its step and asks again next frame.
        private void Next(int step, UIPanelID close, int then, Action show)
        {
            Gui?.ClosePanel(close, EUIpanelCloseType.Dispose);
            if (UILoading.FakeLoad(show)) Step = then;
            else Step = step;
        }

        public IEnumerator Run()
        {
            while (true)
            {
                switch (Step)
                {
                    case 2 when _mountain:
                        Next(2, UIPanelID.SaveHouse, 3, () => Gui?.ShowPanel(UIPanelID.Helicopter, new object[] { new DHelicopter(() => Step = 4) }));
                        break;
                    case 2:
                        Next(2, UIPanelID.SaveHouse, 3, () => Gui?.ShowPanel(UIPanelID.SaveHouse_FireTruck, new object[]
                        {
                            new DSaveHouseFireTruck { FinishHandle = () => Step = 4, BtnBackHandle = () => Step = 7 },
                        }));
                        break;
                    case 4 when _mountain:
                        Next(4, UIPanelID.Helicopter, 5, () => Gui?.ShowPanel(UIPanelID.PutOutMountainFire, new object[]
                        {
                            new DMountainFire { MontainFireCfgID = _stage, FinishHandle = () => Step = 6, BtnBackHandle = () => Step = 7 },
                        }));
                        break;
                    case 4:
                        Next(4, UIPanelID.SaveHouse_FireTruck, 5, () => Gui?.ShowPanel(UIPanelID.SaveHouse_Outfire, new object[]
                        {
                            new DSaveHouseOutfire { OutfireId = _stage, FinishHandle = () => Step = 6, BtnBackHandle = () => Step = 7 },
                        }));
                        break;
                    case 6:
                        _finish();
                        yield break;
                    case 7:
                        _leave(() => UILoading.FakeLoad(() => Gui?.ShowPanel(UIPanelID.VunuInteract, Array.Empty<object>())));
                        yield break;
                }
                yield return null;
            }
        }
    }
}
