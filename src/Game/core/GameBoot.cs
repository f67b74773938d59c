using Engine;

namespace Game;

/// <summary>
/// Makes a world ready to run the game: the game's components are known to templates, engine scenes
/// come from the scene files of the "scenes" bundle, and the boot scene is loaded.
/// </summary>
public static class GameBoot
{
    public const string SCENES_BUNDLE = "scenes";
    public const string START_SCENE = "Start";
    public const string SCENE_EXTENSION = ".scene";

    public static void Install(World world)
    {
        ComponentTypes.RegisterAssembly(typeof(GameBoot).Assembly);
        VunuDescriptionAttribute.ReportMissingClasses();
        TemplateScenes.Install(world, name => Assets.Load<Template>(SCENES_BUNDLE, name + SCENE_EXTENSION));
    }

    /// <summary>Loads the boot scene; false when it could not be built.</summary>
    public static bool Start(World world) => world.LoadSceneNow(START_SCENE) is not null;
}
