/*
 * Ties each task kind except Invalid to an action name, kept in an attribute that reflection can
 * read from the enum value.
 */
namespace Game.Shell;

/// <summary>The kind of a task: which mini-game it opens.</summary>
public enum ETaskType
{
    Invalid = 0,
    [TaskAction("OpenWashCarWin")] Wash_Car = 1,
    [TaskAction("OpenReorganizeWin")] Reorganize = 2,
    [TaskAction("OpenKeepFitWin")] KeepFit = 3,
    [TaskAction("OpenSaveAnimalsWin")] SaveAnimals = 4,
    [TaskAction("OpenSaveFromWaterWin")] SavePeopleFromWater = 5,
    [TaskAction("OpenPutOutHouseFire1Win")] SaveHouse1 = 6,
    [TaskAction("OpenPutOutHouseFire2Win")] SaveHouse2 = 7,
    [TaskAction("OpenPutOutHouseFire3Win")] SaveHouse3 = 8,
    /// <summary>
    /// The mountain fire names have no Open prefix, so names can't be derived by pattern.
    /// </summary>
    [TaskAction("PutOutMountainFire1Win")] PutOutMountainFire1 = 9,
    [TaskAction("PutOutMountainFire2Win")] PutOutMountainFire2 = 10,
}
