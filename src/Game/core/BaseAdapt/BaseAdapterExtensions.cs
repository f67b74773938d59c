/*
 * Looks up the BaseAdapter beside a live component, otherwise giving null.
 */
using Engine;
using Game.Core;

namespace BaseAdapt;

public static class BaseAdapterExtensions
{
    public static BaseAdapter? baseadapter(this Component? c) => c.Alive() ? c!.GetComponent<BaseAdapter>() : null;
}
