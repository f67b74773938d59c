/*
 * Ties the record and its container to the one file PlayerManager loads and saves.
 */
using Engine;
using Game.Core;

namespace Game.Shell;

public sealed class PlayerSaveDataHandlerImpl : AbsSaveDataHandler<PlayerSaveData, PlayerSaveDataHandlerImpl, PlayerLocalData>
{
    public override string SAVEDATA_FILEPATH => Application.PersistentDataPath + "/Player.dat";
}
