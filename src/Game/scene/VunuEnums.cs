/*
 * Names the numbers that configuration uses for scenes, units, views, behaviours and results, and
 * ties most of them to a class through the mark on the value. VunuDescriptionAttribute.ClassOf
 * finds the value's field by its name, reads the mark and returns the type, or null when there is
 * no mark or no such class. MissingClasses walks the same marks and lists those that resolve to
 * nothing. Numbers must stay unique within one enumeration, because with two names for one number
 * ToString may pick either, and so either mark. Across enumerations they may repeat, since the
 * cache of answers compares the enumeration type as well.
 */
namespace Game.Scene;

// Kinds that are created from configuration. Each marked value gives its class: typeof where the class
// is written beside the scene code, else the name of a class marked [VunuClass] in any Game namespace.

public enum EVunuSceneType
{
    /// <summary>
    /// Without a mark ClassOf gives null and MissingClasses skips the value; the Invalid of the
    /// other enumerations is unmarked too. Being zero, it is also what an unset field of this type
    /// holds.
    /// </summary>
    Invalid = 0,
    /// <summary>
    /// A typeof mark carries the type itself, so the class resolves without [VunuClass], and
    /// renaming it without changing this line no longer compiles.
    /// </summary>
    [VunuDescription(typeof(NormalVunuScene))] Normal = 1,
}

public enum EVunuUnitType
{
    Invalid = 0,
    [VunuDescription(typeof(NormalVunuUnit))] Normal = 1,
}

/// <summary>Bit set of behaviour families; family f of a behaviour id has the bit 1 &lt;&lt; f.</summary>
[Flags]
public enum EVunuBehaviourType
{
    /// <summary>
    /// Family 0 gives 1 &lt;&lt; 0 = 1, so Invalid is a real bit here. Zero has no name in this
    /// enumeration: an unset value has no family bit at all and does not equal Invalid.
    /// </summary>
    Invalid = 1,
    /// <summary>
    /// Family 1 is 1 &lt;&lt; 1 = 2, and so on up to family 10, 1 &lt;&lt; 10 = 1024. Classes can
    /// be looked up for one bit at a time only: Dropper | Holder is 6, whose text "Dropper, Holder"
    /// is not a field name, so ClassOf returns null for it.
    /// </summary>
    [VunuDescription("VunuDropperDecorator")] Dropper = 2,
    [VunuDescription("VunuHolderDecorator")] Holder = 4,
    [VunuDescription("VunuDraggerDecorator")] Dragger = 8,
    [VunuDescription("VunuClickableDecoratorBase")] Clickable = 16,
    [VunuDescription("VunuPlacerDecoratorBase")] Placer = 32,
    [VunuDescription("VunuGenerateBehaviourDecoratorBase")] Generate = 64,
    /// <summary>
    /// Family 7, 1 &lt;&lt; 7 = 128. The class given is abstract, so it cannot be instantiated from
    /// this mark; the classes of the single controllers are marked on ECustomType.
    /// </summary>
    [VunuDescription(typeof(VunuCustomDecoratorBase))] Custom = 128,
    [VunuDescription("VunuDropperCatcherBehaviourDecoratorBase")] DropperCatcher = 256,
    [VunuDescription("VunuRollbackDecoratorBase")] Rollback = 512,
    [VunuDescription("VunuEatableDecoratorBase")] Eatable = 1024,
}

/// <summary>
/// Names are compared ordinally with the simple names of the marked classes, so case and spelling
/// must match exactly. While no such class exists the value is reported as, for example,
/// "EDropperType.Role (VunuDropperRole)", with ", unmarked" inside the brackets when the class is
/// there but lacks [VunuClass].
/// </summary>
public enum EDropperType
{
    Invalid = 0,
    [VunuDescription("VunuDropperNormal")] Normal = 1,
    [VunuDescription("VunuDropperClothes")] RoleClothes = 2,
    [VunuDescription("VunuDropperHeadwear")] RoleHeadwear = 3,
    [VunuDescription("VunuDropperRole")] Role = 4,
}

/// <summary>
/// The member's own name plays no part in choosing the class: RoleHandable leads to
/// VunuPlacerRoleHandheld through the string alone. Renaming such a class without its string still
/// compiles, but the value then resolves to null.
/// </summary>
public enum EPlacerType
{
    Invalid = 0,
    [VunuDescription("VunuPlacerNormal")] Normal = 1,
    [VunuDescription("VunuPlacerClothesNew")] RoleClothes = 2,
    [VunuDescription("VunuPlacerRoleHandheld")] RoleHandable = 3,
    [VunuDescription("VunuPlacerHeadwearNew")] RoleHeadWear = 4,
    [VunuDescription("VunuPlacerRoleRelated")] RoleRelatedPlacer = 5,
    [VunuDescription("VunuPlacerRole")] RolePlacer = 6,
}

public enum EGenerateType
{
    Invalid = 0,
    [VunuDescription("GenerateRandomTex")] Generate_With_Random_Tex = 1,
}

public enum EDropperCatcherType
{
    Invalid = 0,
    [VunuDescription("VunuDropperCatcherNormal")] Normal = 1,
}

/// <summary>
/// These are plain numbers, not bits: Holder is 1 here but the bit 4 in EVunuBehaviourType. Kinds
/// must not be combined with |, as 1 | 2 gives 3, which names nothing here and a different kind in
/// longer lists.
/// </summary>
public enum ERollbackType
{
    Invalid = 0,
    [VunuDescription("VunuRollbackHolder")] Holder = 1,
    [VunuDescription("VunuRollbackDispose")] Dispose = 2,
}

public enum EEatType
{
    Invalid = 0,
    [VunuDescription("VunuEatableNormal")] Normal = 1,
}

/// <summary>
/// A name borne by two marked classes in different namespaces is dropped from the lookup. A second
/// marked VunuDraggerBroom, for instance, would leave DormBroomDragger without a class and log an
/// error, so class names must be unique across namespaces.
/// </summary>
public enum EDraggerType
{
    Invalid = 0,
    [VunuDescription("VunuDraggerNormal")] Normal = 1,
    [VunuDescription("VunuDraggerAnimator")] Animator = 2,
    [VunuDescription("VunuDraggerRole")] RoleDragger = 3,
    [VunuDescription("VunuDraggerFakeRole")] FakeRoleDragger = 4,
    [VunuDescription("VunuDraggerClothesNew")] ClothesDragger = 5,
    [VunuDescription("VunuDraggerHeadwearNew")] HeadwearDragger = 6,
    [VunuDescription("VunuDraggerTrainningTire")] Trainning_Tire = 7,
    [VunuDescription("VunuDraggerNoHeadEmptyBody")] EmptyBodyNoHeadFakeRole = 8,
    [VunuDescription("VunuDraggerIcecreamCone")] IcecreamDragger = 9,
    [VunuDescription("VunuDraggerCoffeeBottle")] CoffeeBottleDragger = 10,
    [VunuDescription("VunuDraggerWaterContainer")] WaterContainerDragger = 11,
    [VunuDescription("VunuDraggerBroom")] DormBroomDragger = 12,
    [VunuDescription("VunuDraggerCoffeeCup")] CoffeeCupDragger = 13,
    [VunuDescription("VunuDraggerHQIntercom")] HQIntercomDragger = 14,
}

/// <summary>
/// Named classes are searched only in the assembly that holds VunuDescriptionAttribute, and the
/// table of them is built once, on first use. A click class placed in another assembly would not be
/// found.
/// </summary>
public enum EClickableType
{
    Invalid = 0,
    [VunuDescription("VunuClickableDBAnimChange")] Armature_Animation_Change = 1,
    [VunuDescription("VunuClickableDBAnimInfiniteChange")] Armature_Animation_Infinite_Change = 2,
    [VunuDescription("VunuClickableShowHide")] Object_Change_ShowHide = 3,
    [VunuDescription("VunuClickableTextureChange")] Texture_Change = 4,
    [VunuDescription("VunuClickableAllDBAnimsChange")] Change_All_Armatures_Anim = 5,
    [VunuDescription("VunuCliackableTakeTureChangeChildNodeState")] TakeTurn_Change_TargetChildNode = 6,
    [VunuDescription("VunuClickablePrinter")] Printer_Print = 7,
    [VunuDescription("VunuClickableClock")] Clock = 8,
    [VunuDescription("VunuClickableAnimatorChange")] Change_Animator_Anim = 9,
    [VunuDescription("VunuClickableAnimatorInfiniteChange")] Change_Animator_Infinite = 10,
    [VunuDescription("VunuClickableAnimatorInfiniteChangePlaySound")] Change_Animator_Infinite_Play_Sound = 11,
    [VunuDescription("VunuClickableGeneratePopcorn")] Click_Generate_New_Popcorn = 12,
    [VunuDescription("VunuClickableLightControll")] Click_ShowHide_Light_Trigger = 13,
}

/// <summary>
/// Configuration refers to a kind by number, so a new holder takes a free number. Renumbering a
/// value would make existing rows that use it create another class.
/// </summary>
public enum EHolderType
{
    Invalid = 0,
    [VunuDescription("VunuHolderNormal")] Normal = 1,
    [VunuDescription("VunuHolderSpecific")] Specific = 2,
    [VunuDescription("VunuHolderRoleNew")] RoleHolder = 3,
    [VunuDescription("VunuHolderFakeRoleNew")] FakeRoleHolder = 4,
    [VunuDescription("VunuHolderCovered")] CoveredHolder = 5,
    [VunuDescription("VunuHolderVendingMachine")] Vending_Machine = 6,
    [VunuDescription("VunuHolderNoHeadEmptyBodyFakeRole")] NoHeadEmptyBodyFakeRole = 7,
    [VunuDescription("VunuHolderTrainningfieldDoubleBar")] TrainningField_DoubleBar = 8,
    [VunuDescription("VunuHolderBouncing")] Bouncing = 9,
    [VunuDescription("VunuHolderRoleHangUp")] Role_HangUp = 10,
    [VunuDescription("VunuHolderRoleMoveUpBar")] Garage_VerticalBar_MoveUp = 11,
    [VunuDescription("VunuHolderIcecream")] IceCreamHolder = 12,
    [VunuDescription("VunuHolderPopcorn")] PopcornHolder = 13,
    [VunuDescription("VunuHolderRoleMoveDownBar")] Dorm_VerticalBar_MoveDown = 14,
    [VunuDescription("VunuHolderDormStopcock")] Dorm_Stopcock = 15,
    [VunuDescription("VunuHolderFloorStopcock")] Dorm_Floor_Stopcock = 16,
    [VunuDescription("VunuHolderDormQuilt")] Dorm_Quilt_Holder = 17,
    [VunuDescription("VunuHolderBed2WallHolder")] Dorm_Bed2_Wall_Holder = 18,
    /// <summary>
    /// The whole string is the key and no prefix is expected, so a name that does not begin with
    /// VunuHolder is looked up like the rest.
    /// </summary>
    [VunuDescription("HQMachineroomLift")] HQ_Machineroom_Lift_Holder = 19,
    [VunuDescription("VunuHolderMachineroomHQLift")] Machineroom_HQ_Lift_Holder = 20,
    [VunuDescription("VunuHolderDustbin")] Dustbin_Holder = 21,
    [VunuDescription("VunuHolderFruitMixer")] Fruit_Mixer_Holder = 22,
    [VunuDescription("VunuHolderHQPrinter")] HQ_Printer_Holder = 23,
    [VunuDescription("VunuHolderAreaDropper")] AreaDropperHolder = 24,
    [VunuDescription("VunuHolderRoleHangUpArea")] TrainningFieldRoleHangUpArea = 25,
    [VunuDescription("VunuHolderRepairArea")] AeroplaneRepairHolder = 26,
    [VunuDescription("VunuHolderGarageBackWall")] GarageBackWallHolder = 27,
    [VunuDescription("VunuHolderNewQuilt")] DormNewQuiltHolder = 28,
    [VunuDescription("VunuHolderHQGarageDoor")] HQGarageDoorHolder = 29,
    [VunuDescription("VunuHolderGarageHQDoor")] GarageHQDoor = 30,
    [VunuDescription("VunuHolderHQTrainningFieldDoor")] HQTrainningFieldDoor = 31,
    [VunuDescription("VunuHolderTrainningFieldHQDoor")] TrainningFieldHQDoor = 32,
    [VunuDescription("VunuHolderMachineAeroplaneDoor")] MachineAeroplaneDoor = 33,
    [VunuDescription("VunuHolderAeroplaneMachineDoor")] AeroplaneMachineDoor = 34,
    [VunuDescription("VunuHolderMachineDormDoor")] MachineDormDoor = 35,
    [VunuDescription("VunuHolderDormMachineDoor")] DormMachineDoor = 36,
}

/// <summary>
/// VunuCustomDecoratorBase takes this number from the behaviour id as behaviourId / 100 % 100. Id
/// 302 gives 3, Default, and so does 10302, because 103 % 100 is 3. Kinds must therefore stay
/// within 0 to 99: a kind 100 would be read back as 0, Invalid. The cast checks nothing, so an id
/// whose digits match no member yields an unnamed value.
/// </summary>
public enum ECustomType
{
    Invalid = 0,
    [VunuDescription("DrawingBoard_CB")] Drawing_Board = 1,
    [VunuDescription("ControllHandles_CB")] Controll_Handles = 2,
    /// <summary>
    /// The class adds nothing to its base: the row is still looked up in the constructor, but
    /// RequireCfg is not called, so a null row does not stop the unit from being built.
    /// </summary>
    [VunuDescription(typeof(VunuCustomDefault))] Default = 3,
    [VunuDescription("HQTopBanner_CB")] HQ_TopBanner = 4,
    [VunuDescription("RepairHelicopter_CB")] Repair_Helicopter = 5,
    [VunuDescription("ChangeHelicopterTheme_CB")] Change_Helicopter_Theme = 6,
    [VunuDescription("AddOil_CB")] Add_Oil = 7,
    [VunuDescription("CleanHelicopterGlass_CB")] Wash_Helicopter_Glass = 8,
    [VunuDescription("HelicopterDoor_CB")] Helicopter_Door = 9,
    [VunuDescription("MachineroomDormDoor_CB")] MachineRoom_Dorm_Door = 10,
    [VunuDescription("TrainningFieldTireCtrl_CB")] TrainningField_Tire_Controll = 11,
    [VunuDescription("GarageLeftDoor_CB")] Garage_LeftDoor = 12,
    [VunuDescription("GarageWaterPump_CB")] Garage_TruckWaterPump = 13,
    [VunuDescription("GarageTopPump_CB")] Garage_RotatePump = 14,
    [VunuDescription("GarageTopLadder_CB")] Garage_TopLadder = 15,
    [VunuDescription("GarageTruckObstacle_CB")] Garage_TruckObstacle = 16,
    [VunuDescription("GarageRightDoor_CB")] Garage_RightDoor = 17,
    [VunuDescription("GarageVeticalBar_CB")] Garage_VerticalBar = 18,
    [VunuDescription("DormMedalWall_CB")] Dorm_Medal_Wall = 19,
    [VunuDescription("DormBedComputer_CB")] Dorm_Bed_Computer = 20,
    [VunuDescription("DormWardrobeDoor_CB")] Dorm_Wardrobe_Door = 21,
    [VunuDescription("DormWardrobeContainer_CB")] Dorm_Wardrobe_Container = 22,
    [VunuDescription("DormWardrobeDoorDecorator_CB")] Dorm_Wardrobe_Door_Decorator = 23,
    [VunuDescription("DormLWindowCurtain_CB")] Dorm_L_Window_Curtain = 24,
    [VunuDescription("DaytimeChangeTrigger_CB")] DayTime_Change_Trigger = 25,
    [VunuDescription("ChangeTimeSpriteReceiver_CB")] DayTime_Change_Sprite_Receiver = 26,
    /// <summary>
    /// Controllers of other kinds depend on this class too: RequestScene in their base calls its
    /// static Request, which tells whether a receiver accepted the change. SwitchSceneDirectly goes
    /// round it.
    /// </summary>
    [VunuDescription("ChangeSceneEventReceiver_CB")] Change_Scene_Event_Receiver = 27,
    [VunuDescription("MachineroomRightDoor_CB")] Machineroom_RightDoor = 28,
    [VunuDescription("FireTruckMove_CB")] FireTruckMove = 29,
    [VunuDescription("FireHouseIcecreamHouse_CB")] FireHouse_IceCream = 30,
    [VunuDescription("IcecreamCone_CB")] Icecream_Cone = 31,
    [VunuDescription("FireHouseTruckMove_CB")] Firehouse_Truck_Move = 32,
    [VunuDescription("FirehouseTruckPump_CB")] Firehouse_Truck_Pump = 33,
    [VunuDescription("FirehouseShopFire_CB")] Firehouse_Shop_Fire = 34,
    [VunuDescription("DormMachineRoomDoor_CB")] Dorm_MachineRoom_Door = 35,
    [VunuDescription("DragStateNodeShowHide_CB")] Drag_State_ShowHide = 36,
    [VunuDescription("CoffeeCupState_CB")] Coffee_Cup_State = 37,
    [VunuDescription("WaterContainerState_CB")] Water_Container_State = 38,
    [VunuDescription("HQGarageDoor_CB")] HQ_Garage_Door = 39,
    [VunuDescription("EatableUnitDragMoveValidate_CB")] Eatable_Unit_Drag_Move_Velidate = 40,
    [VunuDescription("FruitMixerJuice_CB")] FruitMixer_Juice_Controll = 41,
    [VunuDescription("JuiceGenerator_CB")] Juice_Generator = 42,
    [VunuDescription("NewPopcorn_CB")] New_Popcorn = 43,
    [VunuDescription("TruckSeatCover_CB")] Truck_Front_Seat_Cover = 44,
    [VunuDescription("TruckR3HolderCover_CB")] Truck_r3_Holder_Cover = 45,
    [VunuDescription("LightCtrlTrigger_CB")] Light_Controll_Tigger = 46,
    [VunuDescription("LightCtrlReceiver_CB")] Light_Controll_Receiver = 47,
    [VunuDescription("AeroplaneRoleHolderStateControll_CB")] Aeroplane_Holder2_State_Controll = 48,
    [VunuDescription("ChairRoleHolderCtrl_CB")] Chair_Role_Holder_Controll = 49,
    [VunuDescription("MultiHolderSycnCtrl_CB")] Multi_Holder_Sync_Controll = 50,
    [VunuDescription("HQTrainningFieldDoor_CB")] HQ_TrainningField_Door = 51,
    [VunuDescription("AeroplaneHelicopterCtrl_CB")] Aeroplane_Helicopter_Main = 52,
    [VunuDescription("HQCtrlDeskAudioCheck_CB")] HQ_ControllDesk_Auio_Check = 53,
    [VunuDescription("FirehouseShopRuin_CB")] Firehouse_Shop_Ruin = 54,
    [VunuDescription("DormWaterDrops_CB")] Dorm_Water_Drops = 55,
    [VunuDescription("HQGetHighPraise_CB")] HQ_GetHightPraise = 56,
}

/// <summary>
/// A bit set, so results can be combined: Create_New_Units | Dispose_Existed_Units is 12. No value
/// has a mark, so ClassOf gives null for them; result classes are marked on EResDefaultType,
/// EResCreateType and EResDisposeType.
/// </summary>
[Flags]
public enum EBResultType
{
    /// <summary>
    /// Zero means no bit set, unlike EVunuBehaviourType, where Invalid is 1. Compare with ==, since
    /// HasFlag(Invalid) is true for any value.
    /// </summary>
    Invalid = 0,
    Default_Nothing = 2,
    Create_New_Units = 4,
    Dispose_Existed_Units = 8,
}

/// <summary>
/// Like the create and dispose kinds below, this one is marked with typeof, so it appears among the
/// missing classes only if its class name is hidden in the current world.
/// </summary>
public enum EResDefaultType
{
    Invalid = 0,
    [VunuDescription(typeof(DefaultNothingBResult))] Nothing = 1,
}

public enum EResCreateType
{
    Invalid = 0,
    [VunuDescription(typeof(CreateNUnitsBResult))] Create_N_Units = 1,
    [VunuDescription(typeof(CreateRuledByUnit))] Create_by_Unit = 2,
}

public enum EResDisposeType
{
    Invalid = 0,
    [VunuDescription(typeof(DisposeNUnitsBResult))] Dispose_N_Units = 1,
}

public enum EVunuViewType
{
    Invalid = 0,
    [VunuDescription(typeof(VunuSpriteView))] Sprite = 1,
    [VunuDescription(typeof(ArmatureView))] Armature = 2,
    [VunuDescription(typeof(ParticleView))] Particle = 3,
    [VunuDescription(typeof(VunuSpritesView))] Sprites = 4,
    [VunuDescription(typeof(ExtraView))] Extra = 5,
    [VunuDescription(typeof(VunuCombineView))] Combine = 6,
    [VunuDescription(typeof(ArmaturesView))] Armatures = 7,
    [VunuDescription(typeof(VunuCustomView))] Custom = 8,
    [VunuDescription(typeof(VunuRoleView))] Role = 9,
    [VunuDescription(typeof(VunuClothesView))] Clothes = 10,
    [VunuDescription(typeof(VunuHeadWearView))] HeadWear = 11,
    /// <summary>
    /// Leads to VunuFakeRoleView, while VunuRoleView belongs to Role, 9. Two more fake role views
    /// have their own numbers, 15 and 16.
    /// </summary>
    [VunuDescription(typeof(VunuFakeRoleView))] RoleModel = 12,
    [VunuDescription(typeof(VunuAnimatorColliderView))] AnimatorCollider = 13,
    [VunuDescription(typeof(MachineRoomDragHandleView))] MachineRoom_Drag_Handle = 14,
    [VunuDescription(typeof(HumanbodyFakeRoleView))] HumanbodyFakeRoleModel = 15,
    [VunuDescription(typeof(VunuNoHeadEmptyBodyFakeRoleView))] NoHeadEmptyBodyFakeRoleModel = 16,
}

/// <summary>
/// A number has meaning only together with its enumeration: 1 is DA_ControllCenterRabbit here but
/// VunuDraggerNormal in EDraggerType, so ClassOf must be given a value of the right type.
/// </summary>
public enum EDraggerAnimatorType
{
    Invalid = 0,
    [VunuDescription("DA_ControllCenterRabbit")] Controll_Center_Hidden_Rabit = 1,
}
