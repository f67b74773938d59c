using Engine;
using Game.Scene;
using Game.Services;
using Game.Shell;

namespace Game.Core;

/// <summary>
/// Makes a world ready to run the game: the engine learns the game's name and layers, the game's
/// components are known to templates, engine scenes come from the scene files of the "scenes" bundle,
/// and the boot scene is loaded.
/// </summary>
public static class GameBoot
{
    public const string SCENES_BUNDLE = "scenes";
    public const string START_SCENE = "Start";
    public const string SCENE_EXTENSION = ".scene";

    public const string PRODUCT_NAME = "FireStationTown";
    public const string IDENTIFIER = "town.firestation.game";
    public const string WINDOW_TITLE = "Fire Station Town";
    /// <summary>The object layer of every unit's view (templates name it).</summary>
    public const string VUNUOBJ_LAYER_NAME = "VunuObj";
    public const int VUNUOBJ_LAYER = 8;
    /// <summary>Layers of a mini-game's own small world, seen only by its camera: the ground, the vehicle, the buttons.</summary>
    public const int STAGE_LAYER = 9;
    public const int STAGE_VEHICLE_LAYER = 10;
    public const int STAGE_BUTTON_LAYER = 11;
    /// <summary>The helicopter flight's world, on a layer of its own so its camera never draws another stage.</summary>
    public const int FLIGHT_STAGE_LAYER = 12;
    /// <summary>The sorting layer drawn above "Default" (characters in the role bar).</summary>
    public const string ROLE_UI_SORTING_LAYER = "VunuRoleUI";
    /// <summary>
    /// The sorting layer of an outdoor scene's night shade: above everything the scene draws on "Default", so
    /// the night darkens the street's props and the field's equipment with the sky, and whatever is carried.
    /// </summary>
    public const string NIGHT_SHADE_SORTING_LAYER = "VunuNightShade";

    /// <summary>
    /// Points the lower layers at the profile and dialogs of the layers above them, once, when the game's
    /// code is first used, so runs and tests that never make the entry object find them too.
    /// </summary>
#pragma warning disable CA2255 // the wiring must hold before any world or entry object exists
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void WireUpperLayers()
    {
        UpperLayers.Profile = () => PlayerManager.Instance;
        UpperLayers.ShowRatingPrompt = RatingPrompt.Show;
        UpperLayers.RatingPromptAvailable = RatingPrompt.Available;
        UpperLayers.DialogShowing = () => MyAlert.Showing is not null;
    }

    /// <summary>
    /// Gives the engine the game's name, identifier, object layer and sorting layer. Call before any game
    /// template is read or instantiated: templates naming an unknown layer fail.
    /// </summary>
    public static void DefineIdentity()
    {
        Application.ProductName = PRODUCT_NAME;
        Application.Identifier = IDENTIFIER;
        Layers.Define(VUNUOBJ_LAYER, VUNUOBJ_LAYER_NAME);
        Layers.Define(STAGE_LAYER, "Stage");
        Layers.Define(STAGE_VEHICLE_LAYER, "StageVehicle");
        Layers.Define(STAGE_BUTTON_LAYER, "StageButton");
        Layers.Define(FLIGHT_STAGE_LAYER, "FlightStage");
        SortingLayers.Define(NIGHT_SHADE_SORTING_LAYER);
        SortingLayers.Define(ROLE_UI_SORTING_LAYER);
    }

    public static void Install(World world)
    {
        DefineIdentity();
        ComponentTypes.RegisterAssembly(typeof(GameBoot).Assembly);
        VunuDescriptionAttribute.ReportMissingClasses();
        TemplateScenes.Install(world, name => Assets.Load<Template>(SCENES_BUNDLE, name + SCENE_EXTENSION));
        // any entry the game asks of a bundle that loaded and lacks it is damaged content
        Assets.EntryMissing = (bundle, asset, listed) => ContentFaultScreen.ShowMissingEntry(bundle, asset, listed);
    }

    /// <summary>
    /// Makes the built bundles of a platform folder the world's assets. Nothing is read until asked: the boot
    /// scene reads the few bundles it shows, and the manifest and every bundle are read in the background
    /// from the end of the first frame, while the logo plays, so a large manifest never holds the window blank.
    /// </summary>
    public static AssetBundleStore OpenBundles(World world, string platformFolder)
    {
        var store = AssetBundleStore.OpenFolder(platformFolder, Application.PlatformFolderName);
        Assets.Provider = store;
        void Begin()
        {
            world.FrameEnded -= Begin;
            store.BeginLoad();
        }
        world.FrameEnded += Begin;
        return store;
    }

    /// <summary>
    /// Loads the boot scene; false when it could not be built, and then the message screen names the bundle
    /// that failed (the scenes bundle when none is known) and its damaged entry, and the game waits there.
    /// </summary>
    public static bool Start(World world)
    {
        if (world.LoadSceneNow(START_SCENE) is not null) return true;
        var store = Assets.Provider as AssetBundleStore;
        var failed = store is { ManifestRead: true, Manifest: null } ? Application.PlatformFolderName
            : store?.Bundles.FirstOrDefault(b => b.Value is null).Key ?? SCENES_BUNDLE;
        ContentFaultScreen.Show(Path.Combine(Application.PlatformFolderName, failed), ContentFaultScreen.DamagedEntry(store?.DamagedEntryOf(failed)));
        return false;
    }
}
