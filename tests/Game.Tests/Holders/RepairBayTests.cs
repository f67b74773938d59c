/*
 * Checks that a repair bay's state follows the data of one bus event, whatever enumeration that
 * data is boxed in. Each theory row loads a fresh bay, confirms that it starts unrepaired and
 * dispatches the row's report. The test then reads both the state and the cover sprite, which have
 * to agree.
 */
using Engine;
using Game.Behaviours;
using Game.Core;
using Game.Holders;
using Game.MiniGames;
using Game.Scene;

namespace Game.Tests.Holders;

/// <summary>The hangar's repair bay hearing the repair report that the wiring repair and the helicopter's hatch send.</summary>
public class RepairBayTests : IDisposable
{
    private readonly HolderRig _r = new();

    public void Dispose() => _r.Dispose();

    private const string BayTemplate = """
    { "name": "bay", "components": [ { "type": "SpriteMask" }, { "type": "SortingGroup" } ], "children": [
        { "name": "base", "components": [ { "type": "SpriteRenderer" } ] },
        { "name": "cover", "components": [ { "type": "SpriteRenderer" }, { "type": "BoxCollider2D", "size": [1, 1] } ] },
        { "name": "trigger", "components": [ { "type": "BoxCollider2D", "size": [2, 2] } ] },
        { "name": "holdRoot", "children": [ { "name": "point", "children": [ { "name": "seat" } ] }, { "name": "polygon", "children": [ { "name": "area" } ] } ] },
        { "name": "door", "components": [ { "type": "SpriteRenderer" } ], "children": [
          { "name": "1", "components": [ { "type": "BoxCollider2D", "size": [0.5, 0.5] } ] },
          { "name": "2", "components": [ { "type": "BoxCollider2D", "size": [0.5, 0.5] } ] } ] } ] }
    """;

    /// <summary>How the helicopter's hatch boxes its own repair state: same values, another enumeration.</summary>
    private enum HatchRepairState { Invalid = 0, Repaired = 1, UnRepair = 2 }

    /// <summary>
    /// The last two rows expect the state the bay already starts in, so they show that it does not
    /// end up Repaired, not that anything was written.
    /// </summary>
    public static TheoryData<string, object?, VunuHolderRepairArea.ERepairState> Reports => new()
    {
        { "the wiring repair's report", UIRepair.RepairedReport, VunuHolderRepairArea.ERepairState.Repaired },
        { "the hatch's own enumeration", HatchRepairState.Repaired, VunuHolderRepairArea.ERepairState.Repaired },
        { "a broken-again report", HatchRepairState.UnRepair, VunuHolderRepairArea.ERepairState.UnRepair },
        { "something else", "repaired", VunuHolderRepairArea.ERepairState.UnRepair },
    };

    [Theory]
    [MemberData(nameof(Reports))]
    public void TheBayTakesTheRepairStateWhicheverEnumerationCarriesIt(string name, object? report, VunuHolderRepairArea.ERepairState expected)
    {
        _r.W.Holder(11001, "0;0", areas: new() { 2 }, template: BayTemplate, kind: EHolderType.AeroplaneRepairHolder);
        _r.W.Load();
        var bay = _r.Layer<VunuHolderRepairArea>(11001);
        // Without this check the Repaired rows could pass on a bay that was repaired from the
        // start.
        Assert.Equal(VunuHolderRepairArea.ERepairState.UnRepair, bay.RepaireState);

        _r.C.F.Bus.dispatchEvent((int)EGameEvent.UPDATE_REPAIR_HELICLOPTER_STATE, report);
        Assert.Equal(expected, bay.RepaireState);
        // The cover is active exactly while the bay is unrepaired: a Repaired row compares to
        // false here, so the cover must be hidden.
        Assert.Equal(expected == VunuHolderRepairArea.ERepairState.UnRepair, bay.spCover.SceneObject.ActiveSelf);
        // The name only labels the case in the test output; the discard counts as its use.
        _ = name;
    }
}
