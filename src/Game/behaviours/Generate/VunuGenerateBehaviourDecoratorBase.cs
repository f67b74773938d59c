/*
 * Loads the row and type of a look-changing layer before the derived constructor body runs, so a
 * subclass such as GenerateRandomTex can choose its picture from the row there.
 */
using Game.Core;
using Game.Scene;
using QVExcelDataClass;

namespace Game.Behaviours;

/// <summary>Base of the layers that change a unit's look when it is built.</summary>
[VunuClass]
public abstract class VunuGenerateBehaviourDecoratorBase : VunuBehaviourDecoratorBase
{
    private EGenerateType _generateType;
    public vunuGenerateBehaviourItem? GenerateBehaviourCfg;

    protected VunuGenerateBehaviourDecoratorBase(IVunuUnit unit, int behaviourId, int resId) : base(unit, behaviourId, resId)
    {
        GenerateBehaviourCfg = DataManager.Instance.GetVunuGenerateBehaviourItemByID(behaviourId);
        // The thousands and hundreds digits of the id give the type: 30512 / 100 is 305, and 305 %
        // 100 is 5.
        GenerateType = (EGenerateType)(behaviourId / 100 % 100);
    }

    public override EVunuBehaviourType BehaviourType => base.BehaviourType | EVunuBehaviourType.Generate;

    public virtual EGenerateType GenerateType { get => _generateType; set => _generateType = value; }
}
