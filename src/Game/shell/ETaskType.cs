namespace Game.Shell;

/// <summary>The kind of a task: which mini-game it opens.</summary>
public enum ETaskType
{
    Invalid = 0,
    [TaskAction(nameof(TaskManager.OpenWashCarWin))] Wash_Car = 1,
    [TaskAction(nameof(TaskManager.OpenReorganizeWin))] Reorganize = 2,
    [TaskAction(nameof(TaskManager.OpenKeepFitWin))] KeepFit = 3,
    [TaskAction(nameof(TaskManager.OpenSaveAnimalsWin))] SaveAnimals = 4,
    [TaskAction(nameof(TaskManager.OpenSaveFromWaterWin))] SavePeopleFromWater = 5,
    [TaskAction(nameof(TaskManager.OpenPutOutHouseFire1Win))] SaveHouse1 = 6,
    [TaskAction(nameof(TaskManager.OpenPutOutHouseFire2Win))] SaveHouse2 = 7,
    [TaskAction(nameof(TaskManager.OpenPutOutHouseFire3Win))] SaveHouse3 = 8,
    [TaskAction(nameof(TaskManager.PutOutMountainFire1Win))] PutOutMountainFire1 = 9,
    [TaskAction(nameof(TaskManager.PutOutMountainFire2Win))] PutOutMountainFire2 = 10,
}
