/*
 * Numbers the rabbit's states; an unset field reads as Invalid.
 */
namespace Game.Behaviours;

public enum ERabbitState
{
    Invalid = 0,
    SIT_DOWN = 1,
    AWAKEN_IDLE = 2,
    KEEP_DOWN_IDLE = 3,
    STAND_UP = 4,
    SLEEP = 5,
}
