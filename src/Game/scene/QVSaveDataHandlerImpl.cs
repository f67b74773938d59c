/*
 * Closes the generic save handler over unit records and places their file under the persistent
 * data path.
 */
using System.Numerics;
using Engine;
using Game.Core;

namespace Game.Scene;

public sealed class QVSaveDataHandlerImpl : AbsSaveDataHandler<VunuUnitSaveData, QVSaveDataHandlerImpl, QVVunuSaveData>
{
    public override string SAVEDATA_FILEPATH => Application.PersistentDataPath + "/VunuSave.dat";
}
