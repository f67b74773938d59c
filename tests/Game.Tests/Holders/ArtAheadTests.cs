/*
 * Checks that image decoding for a scene starts before the scene is entered. Both tests boot the
 * game into the headquarters, scene 11, and then count the images still decoding in bundles that
 * the headquarters does not share. One test drags a character into a doorway and expects work for
 * scene 13 at once. The other lets the shown scene rest and expects work for a scene behind one of
 * its doors. The counts come from the asset provider, which is known only after start-up has run.
 */
using System.Numerics;
using Engine;
using Game;
using Game.Behaviours;
using Game.Controllers;
using Game.Core;
using Game.Holders;
using Game.Scene;
using Game.Tests.Core;
using Xunit;

namespace Game.Tests.Holders;

/// <summary>Scenes a child is about to enter decode their art on worker threads before the switch.</summary>
public sealed class ArtAheadTests : IDisposable
{
    private readonly BootFixture _boot = new();
    private HeadlessHost Host => _boot.Host;
    private static VunuInteractManager M => VunuInteractManager.Instance;
    private AssetbundleModule _module = null!;

    /// <summary>
    /// The flag is static and outlives a test, so it is cleared before and after each one; a
    /// leftover true would satisfy the transfer check without any drop.
    /// </summary>
    public ArtAheadTests() => ChangeSceneEventReceiver_CB.IfChanging = false;

    public void Dispose()
    {
        ChangeSceneEventReceiver_CB.IfChanging = false;
        _boot.Dispose();
    }

    /// <summary>The real start-up up to its bundles, then the headquarters built and shown, with the title gone.</summary>
    private void StartInTheHeadquarters()
    {
        _boot.StartIntoMain();
        // the town takes no request for a scene while a panel covers it
        GameCore.Instance!.Modules!.Panels!.Close(UIPanelID.Init, EUIpanelCloseType.Dispose);
        _module = Assert.IsType<AssetbundleModule>(Assets.Provider);
        M.Init();
        M.LoadScene(11);
    }

    /// <summary>Images of the bundles only scene <paramref name="sceneId"/> uses (not the headquarters) still decoding ahead.</summary>
    private int DecodingAheadFor(int sceneId)
    {
        var only = _module.BundlesOfScene(sceneId);
        only.ExceptWith(_module.BundlesOfScene(11));
        // An empty set would sum to zero and let the zero checks pass without testing anything.
        Assert.NotEmpty(only);
        // A bundle with no entry in the dictionary counts as zero, the same as one that has
        // nothing left to decode.
        return only.Sum(n => _module.AssetBundleDict.GetValueOrDefault(n)?.ImagesDecodingAhead ?? 0);
    }

    [Fact]
    public void ACharacterPutInADoorwayStartsTheTargetScenesArtDecodingBeforeTheLoadingScreen()
    {
        StartInTheHeadquarters();
        Assert.Equal(0, DecodingAheadFor(13));

        var role = VunuRolesManager.Instance.GetRolesFromPool(4)!;
        AbsVunuScene.AddRoleDataToTargetScene(role, M.CurScene!);
        VunuHolderRoleNew.AddRoleToScene((VunuBehaviourDecoratorBase)role, M.CurScene!);
        var doorway = (IVunuUnit)M.HQTrainningFieldDoor!;
        var pos = doorway.UnitView.TrsVunu!.Position + new Vector3(0, 1.5f, 0);
        M.TargetCamPosX = pos.X;
        M.VunuCam!.Transform.LocalPosition = new Vector3(Math.Clamp(pos.X, M.CameraMoveRange.X, M.CameraMoveRange.Y), 0, -10);
        var bus = GameEventDispatcher.Instance!;
        // The drag follows the order of a real one: start event, move, one frame, then the end
        // event with a ray through the drop point.
        bus.dispatchEvent((int)EGameEvent.START_MOVE_DRAGGER, role.UnitIndex);
        var t = role.UnitView.TrsVunu!;
        t.Position = new Vector3(pos.X, pos.Y, t.Position.Z);
        Host.Step();
        // The screen point depends on where the camera stands, so it is taken after the camera was
        // placed and a frame has run.
        var s = M.VunuCam.WorldToScreenPoint(pos);
        bus.dispatchEvent((int)EGameEvent.DRAGGER_MOVE_END, new DKValue<VunuIndex, Ray>(role.UnitIndex, M.VunuCam.ScreenPointToRay(new Vector2(s.X, s.Y))));

        Assert.True(ChangeSceneEventReceiver_CB.IfChanging, "the doorway did not start a transfer");
        Assert.True(DecodingAheadFor(13) > 0, "the training field's art was not asked for ahead");
        Host.StepSeconds(5);
        Assert.Equal(13, M.CurScene!.VunuSceneCfg.id);
        Assert.Equal(0, DecodingAheadFor(13));
    }

    [Fact]
    public void AShownSceneReadiesTheScenesItsDoorsLeadToOnceItHasSettled()
    {
        StartInTheHeadquarters();
        Assert.Equal(new[] { 13, 14, 15 }, VunuInteractManager.NeighboursOf(M.CurScene!).Order());   // doorway, lift, door
        Assert.Equal(0, DecodingAheadFor(15));
        Host.StepSeconds(VunuInteractManager.NEIGHBOUR_ART_DELAY / 2);
        Assert.Equal(0, DecodingAheadFor(15));
        // Together with the half delay above, one and a half delays have now passed.
        Host.StepSeconds(VunuInteractManager.NEIGHBOUR_ART_DELAY);
        Assert.True(DecodingAheadFor(15) > 0, "the garage's art was not asked for ahead");
        // Scene 17 is not among the neighbours 13, 14 and 15, so nothing may be decoding for it.
        Assert.Equal(0, DecodingAheadFor(17));
    }
}
