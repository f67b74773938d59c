using Game.Core;
using Game.Scene;
namespace Game.Holders;

/// <summary>The bus id whose payload carries a lid holder's state, with its payload type.</summary>
public static class CoveredEvents
{
    public static readonly EventId<DKValue<VunuIndex, ECoveredState>> UPDATE_HOLDERCOVERED_STATE = new(EGameEvent.UPDATE_HOLDERCOVERED_STATE);
}
