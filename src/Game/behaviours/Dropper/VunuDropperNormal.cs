/*
 * Plays the sound numbered by the row's relatedIntVal when the first drop is handled; if the game
 * core or its audio module is absent, the landing is silent.
 */
using Game.Core;
using Game.Scene;

namespace Game.Behaviours;

/// <summary>A dropper that lands with its row's sound.</summary>
[VunuClass]
public class VunuDropperNormal : VunuDropperDecorator
{
    public VunuDropperNormal(IVunuUnit unit, int behaviourId, int resId) : base(unit, behaviourId, resId) { }

    public override EDropperType DropType => EDropperType.Normal;

    public override void OnFirstDropHandle() =>
        GameCore.Instance?.Modules?.AudioModule?.PlaySound(DropperBehaviourCfg.relatedIntVal, null, EAudioFinHandleType.Default, EAudioPlayType.Multiple);
}
