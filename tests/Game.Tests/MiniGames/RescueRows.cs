/*
 * Fills the asset and audio tables by id, so that panels opened on the fixture find their figures
 * and sounds. Test classes call it from their constructors, before a panel or task reads the
 * tables.
 */
using Game.MiniGames;
using QVExcelDataClass;

namespace Game.Tests.MiniGames;

/// <summary>The rows the two rescue games read, as the built tables have them.</summary>
internal static class RescueRows
{
    public static void Add(MiniGameFixture f)
    {
        var t = f.Shell.Tables;
        foreach (var (id, asset) in new[]
                 {
                     (1004001, "ui/uisaveanimals|kitten.prefab"), (1004002, "ui/uisaveanimals|puppy.prefab"), (1004003, "ui/uisaveanimals|bunny.prefab"),
                     (1005001, "ui/uisavefromwater|swimmer_1.prefab"), (1005002, "ui/uisavefromwater|swimmer_2.prefab"), (1005003, "ui/uisavefromwater|swimmer_3.prefab"),
                 })
            t.p_dbAssets.Dict[id] = new dbAssetsItem { id = id, assetPath = asset };
        // Rows are set through the indexer, so an id that is already there is replaced and a
        // second call does no harm. A test that needs a bad row changes it after this call.
        foreach (var (id, clip) in new[]
                 {
                     (UISaveAnimals.BGM, "sound/minigames|bgm_reorganize.wav"), (UISaveAnimals.HAND_OVER_SOUND, "sound/minigames|hand_show.wav"),
                     (UISaveAnimals.PLACED_SOUND, "sound/minigames|item_placed.wav"), (UISaveAnimals.FREED_SOUND, "sound/minigames|animal_freed.wav"),
                     (UISaveFromWater.WATER_LOOP, "sound/common|water.wav"),
                 })
            t.p_vunuAudio.Dict[id] = new vunuAudioItem { audioPath = clip };
    }
}
