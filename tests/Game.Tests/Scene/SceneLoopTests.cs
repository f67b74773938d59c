/*
 * Checks, on a complete game world, that a looping sound started by a scene object follows the
 * visibility of its scene. The constructor replaces the static channel factory and then builds the
 * world; the test finds one registered sound and drives it through pairs of hide and show actions,
 * stepping the host so each change takes effect. Dispose tears the world down before putting the
 * factory back.
 */
using System.Numerics;
using Engine;
using Game;
using Game.Core;
using Game.Holders;
using Game.Scene;
using Game.Shell;
using Game.Tests.Core;

namespace Game.Tests.Scene;

/// <summary>Looping sounds started by a scene's objects, on the real training field.</summary>
public sealed class SceneLoopTests : IDisposable
{
    /// <summary>
    /// Read in a field initializer, which runs before the constructor body, so it holds the factory
    /// from before the swap.
    /// </summary>
    private readonly Func<IAudioChannel> _savedFactory = AudioModule.ChannelFactory;
    private readonly BundleWorld _w;
    private VunuInteractManager M => VunuInteractManager.Instance;

    public SceneLoopTests()
    {
        // sources whose playing state the test reads
        AudioModule.ChannelFactory = () => new FakeChannel();
        // Built only after the factory is replaced, so channels made while the world starts are
        // already fakes.
        _w = new BundleWorld();
    }

    public void Dispose()
    {
        _w.Dispose();
        AudioModule.ChannelFactory = _savedFactory;
    }

    [Fact]
    public void TheRopeBridgesShakingPausesWhileItsSceneIsHiddenAndResumesWhenItShows()
    {
        _w.ShowScene(13);
        var role = _w.RoleInCurrentScene();
        var bridge = M.CurScene!.SceneUnitDict.Values.First(u => u.VunuUnitCfg.id == 13003);
        var pos = bridge.UnitView.TrsVunu!.Position + new Vector3(0.3f, 1.3f, 0);
        _w.Look(pos.X);
        _w.DropAt(role, pos);
        _w.Host.Step();
        var audio = GameCore.Instance!.Modules!.AudioModule!;
        var shake = audio.AudioDict.Values.Single(s => s.Index.AudioCfgID == VunuHolderTrainningfieldDoubleBar.SHAKE_SOUND);
        Assert.True(shake.IsPlaying);

        var gui = GameCore.Instance.Modules.GuiModule!;
        // Each hide is paired with the show that undoes it, so the bridge's scene is visible again
        // when the next entry starts. The name becomes the assertion message.
        var steps = new (string what, Action hide, Action show)[]
        {
            ("another scene", () => M.ChangeToScene(11), () => M.ChangeToScene(13)),
            ("a mini-game", () => gui.ShowPanel(UIPanelID.KeepFit), () => gui.ClosePanel(UIPanelID.KeepFit, EUIpanelCloseType.Dispose)),
            ("the scene root off", () => GameEventDispatcher.Instance!.dispatchEvent((int)EGameEvent.UPDATE_VUNUROOT_STATE, false),
                () => GameEventDispatcher.Instance!.dispatchEvent((int)EGameEvent.UPDATE_VUNUROOT_STATE, true)),
        };
        foreach (var (what, hide, show) in steps)
        {
            hide();
            _w.Host.Step();
            Assert.False(shake.IsPlaying, what);
            // Not playing would also be true of a stopped sound; the pausing flag tells the two
            // apart, and the same object must play again after the show.
            Assert.True(shake.IsPausing, what);
            show();
            _w.Host.Step();
            Assert.True(shake.IsPlaying, what);
        }

        // the loop ends with the last one off the bridge, as before
        _w.DropAt(role, new Vector3(pos.X + 6f, -3f, 0));
        _w.Host.Step();
        Assert.False(audio.IsRegistered(shake));
    }
}
