/*
 * Names a task's states; an unset field reads as Invalid, 0.
 */
namespace Game.Shell;

public enum ETaskState
{
    Invalid = 0,
    NotStart = 1,
    Executing = 2,
    Interrupt = 3,
    Finish = 4,
}
