using System.Numerics;
using Engine;
using Game.Core;
using Game.Scene;
using QVExcelDataClass;

namespace Game.MiniGames;

/// <summary>Makes a figure of a mini-game from the template its dbAssets row names.</summary>
public static class DbAssetFigure
{
    /// <summary>
    /// The figure placed under a parent with a local position and scale (no rotation); none when the row names no
    /// template that loads, which the message screen names with the row.
    /// </summary>
    public static SceneObject? Make(dbAssetsItem? row, Transform? parent, Vector3 position, Vector3 scale, string owner)
    {
        if (row is null) return null;
        var figure = Assets.TrySplitRef(row.assetPath, out var bundle, out var asset) ? VunuTemplates.Instantiate(bundle, asset) : null;
        if (figure is null)
        {
            Log.Error($"{owner}: no template \"{row.assetPath}\" for the dbAssets row {row.id}");
            ContentFaultScreen.ShowMissingTemplate(row.assetPath, "dbAssets", row.id, "assetPath");
            return null;
        }
        var t = figure.Transform;
        t.SetParent(parent, false);
        t.LocalPosition = position;
        t.LocalEulerAngles = Vector3.Zero;
        t.LocalScale = scale;
        return figure;
    }
}
