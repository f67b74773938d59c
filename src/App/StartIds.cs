using System.Globalization;
using Engine;

namespace App;

/// <summary>
/// Checks the ids of --task and --vunu-scene against the built tables before the window opens, so an unknown id
/// ends the run with exit code 2 however soon other options (--frames) would end it. Tables that cannot be read
/// are left to the game, whose message screen names them.
/// </summary>
internal static class StartIds
{
    /// <summary>The error naming the first unknown id, or null when every id given is known or cannot be checked.</summary>
    public static string? Unknown(AppOptions options)
    {
        if (options.Task is null && options.VunuScene is null) return null;
        var config = Game.Core.DataManager.ConfigBundle;
        AssetBundle bundle;
        try { bundle = AssetBundle.LoadFromFile(config, Path.Combine(Application.StreamingAssetsPath, Application.PlatformFolderName, config)); }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException) { return null; }
        string? Missing<TRow>(string table, int? id, string option, string what) where TRow : class, new() =>
            id is { } key && Game.TableReader.Read<TRow>(table, bundle.GetBytes(table + ".bytes"), out _) is { } rows && !rows.ContainsKey(key)
                ? $"{option} {key.ToString(CultureInfo.InvariantCulture)}: the game has no {what} with this id"
                : null;
        return Missing<QVExcelDataClass.taskItem>("task", options.Task, "--task", "task")
               ?? Missing<QVExcelDataClass.vunuSceneItem>("vunuScene", options.VunuScene, "--vunu-scene", "scene");
    }
}
