using QVExcelDataClass;

namespace Game.MiniGames;

/// <summary>What one shelf item is built from: its table row.</summary>
public sealed class DHandleItem
{
    public reorganizeGameItem? reorganizeCfg;
}
