/*
 * Numbers the UI panels and carries, as attributes on the members, the marks that UIPanelMarks
 * reads by reflection. MarkOf turns an id into its member name and looks up the field of that
 * name, so a number without a member has no marks and PriorOf gives UIPanelPriorType.Invalid for
 * it.
 */
namespace Game.Core;

/// <summary>Every panel of the game, with its class and priority.</summary>
public enum UIPanelID
{
    /// <summary>
    /// Has a priority but no class name: MarkOf gives null when asked for its UIPanelInfoAttribute,
    /// while PriorOf gives HideAll.
    /// </summary>
    [UIPanelPrior(UIPanelPriorType.HideAll)] Invalid = 0,
    [UIPanelInfo("UIInit"), UIPanelPrior(UIPanelPriorType.HideAll)] Init = 1,
    [UIPanelInfo("UILoading"), UIPanelPrior(UIPanelPriorType.PopUp)] Loading = 2,
    [UIPanelInfo("UIVunuInteract"), UIPanelPrior(UIPanelPriorType.HideAll)] VunuInteract = 3,
    [UIPanelInfo("UIReorganize"), UIPanelPrior] Reorganize = 4,
    [UIPanelInfo("UICarWash"), UIPanelPrior] CarWash = 5,
    [UIPanelInfo("UIKeepFit"), UIPanelPrior] KeepFit = 6,
    [UIPanelInfo("UISaveAnimals"), UIPanelPrior] SaveAnimals = 7,
    [UIPanelInfo("UISaveFromWater"), UIPanelPrior] SaveFromWater = 8,
    [UIPanelInfo("UISaveHouse"), UIPanelPrior] SaveHouse = 9,
    [UIPanelInfo("UISaveHouse_FireTruck"), UIPanelPrior] SaveHouse_FireTruck = 10,
    [UIPanelInfo("UISaveHouse_Outfire"), UIPanelPrior] SaveHouse_Outfire = 11,
    [UIPanelInfo("UIPutOutMountainFire"), UIPanelPrior] PutOutMountainFire = 12,
    [UIPanelInfo("UIHelicopter"), UIPanelPrior] Helicopter = 13,
    [UIPanelInfo("UIFireKnowledge"), UIPanelPrior(UIPanelPriorType.PopUp)] FireKnowledge = 14,
    [UIPanelInfo("UIGetReward"), UIPanelPrior(UIPanelPriorType.PopUp)] GetReward = 15,
    /// <summary>
    /// The class name differs from the member name here, so it cannot be built from the id; the
    /// string decides.
    /// </summary>
    [UIPanelInfo("UITips"), UIPanelPrior(UIPanelPriorType.PopUp)] Tip = 16,
    [UIPanelInfo("UILevelUp"), UIPanelPrior(UIPanelPriorType.PopUp)] LevelUp = 17,
    [UIPanelInfo("UIRepair"), UIPanelPrior] Repair = 18,
    [UIPanelInfo("UIWorld"), UIPanelPrior(UIPanelPriorType.PopUp)] World = 19,
}
