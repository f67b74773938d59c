using System.Numerics;

using Game.Core;
using Game.Scene;
namespace Game.Behaviours;

/// <summary>The bus ids whose payload names a holder, each with its payload type.</summary>
public static class HolderEvents
{
    public static readonly EventId<DKValue<VunuIndex, VunuHolderDecorator, int, Vector3>> ROLE_RELATED_PLACER_SET_AS_ROLE_FOOT = new(EGameEvent.ROLE_RELATED_PLACER_SET_AS_ROLE_FOOT);
}
