using System.Text;
using Engine;
using Game.Core;

namespace Game.Services;

/// <summary>
/// Developer reports over the content: the tallest sprite of every unit template that has a placing
/// root ("PlacerSize.txt"), and every holder unit the scenes use ("UsedHolder.txt").
/// </summary>
[TemplateComponent]
public class VunuAssetCheck : Behaviour
{
    public const string ASSET_REPORT_LABEL = "检索资源";
    public const string HOLDER_REPORT_LABEL = "查询所有使用的放置区";
    public const string PLACER_FILE = "PlacerSize.txt";
    public const string HOLDER_FILE = "UsedHolder.txt";
    public const string PLACE_ROOT_NAME = "placeRoot";
    public const string DONE_LOG = "文件输出完毕";
    public const int HOLDER_ID_MIN = 20001;
    public const int HOLDER_ID_MAX = 29999;

    /// <summary>The folder the reports go to; the desktop when none is given.</summary>
    public string outputFolder = string.Empty;

    private string Folder => string.IsNullOrEmpty(outputFolder) ? DefaultFolder : outputFolder;

    /// <summary>The desktop, or the game's data folder on a machine without one.</summary>
    public static string DefaultFolder
    {
        get
        {
            var desktop = Environment.GetFolderPath(Environment.SpecialFolder.DesktopDirectory);
            return !string.IsNullOrEmpty(desktop) && Directory.Exists(desktop) ? desktop : Application.PersistentDataPath;
        }
    }

    public string AssetReport() => Write(Folder, PLACER_FILE, PlacerLines());

    public string HolderReport() => Write(Folder, HOLDER_FILE, HolderLines(DataManager.Instance));

    /// <summary>"id height assetName name" for every asset row whose template has a placing root and a sprite.</summary>
    public static List<string> PlacerLines()
    {
        var lines = new List<string>();
        foreach (var (id, row) in DataManager.Instance.p_vunuAsset.Dict)
        {
            if (!Assets.TrySplitRef(row.assetPath, out var bundle, out var asset)) continue;
            if (Assets.TryLoad<Template>(bundle, asset)?.Instantiate() is not { } instance) continue;
            try
            {
                if (instance.Name != PLACE_ROOT_NAME && instance.Transform.FindDeep(PLACE_ROOT_NAME) is null) continue;
                var heights = instance.GetComponentsInChildren<SpriteRenderer>(true).Where(r => r.Sprite is not null).Select(r => r.Sprite!.Rect.Height).ToList();
                if (heights.Count == 0) continue;
                lines.Add(string.Join(' ', id.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    heights.Max().ToString(System.Globalization.CultureInfo.InvariantCulture), row.assetName, instance.Name));
            }
            finally { SceneObject.DestroyImmediate(instance); }
        }
        return lines;
    }

    /// <summary>"unitId behaviourId unitName" for every scene unit, in scene table order, that has a holder behaviour (the first one).</summary>
    public static List<string> HolderLines(DataManager data)
    {
        var lines = new List<string>();
        foreach (var scene in data.p_vunuScene.Dict.Values)
            foreach (var unitId in scene.sceneUnits)
            {
                if (!data.p_vunuUnit.Dict.TryGetValue(unitId, out var unit)) continue;
                var holder = unit.behaviourID.FirstOrDefault(b => b is >= HOLDER_ID_MIN and <= HOLDER_ID_MAX);
                if (holder != 0) lines.Add($"{unitId} {holder} {unit.unitName}");
            }
        return lines;
    }

    /// <summary>Replaces the report file with the lines as UTF-8 and returns its path.</summary>
    public static string Write(string folder, string fileName, IEnumerable<string> lines)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, fileName);
        if (File.Exists(path)) File.Delete(path);
        File.WriteAllText(path, string.Join("\n", lines), new UTF8Encoding(false));
        Log.Info(DONE_LOG);
        return path;
    }
}
