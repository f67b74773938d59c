/*
 * Closes the generic save container over unit records and offers one shared Default instance.
 */
using System.Numerics;
using Engine;
using Game.Core;

namespace Game.Scene;

public class QVVunuSaveData : SaveDataBase<VunuUnitSaveData>
{
    public static readonly QVVunuSaveData Default = new();

    public QVVunuSaveData() { }
    public QVVunuSaveData(VunuUnitSaveData[] datas) : base(datas) { }
}
