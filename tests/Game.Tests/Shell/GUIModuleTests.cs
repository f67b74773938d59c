/*
 * Checks the panel stack of GUIModule: which panels a show or close removes, hides, lifts or
 * parks, and which lifecycle methods run in what order. PanelFixture supplies panels that write
 * their calls to the shared PanelLog, which tests clear just before the step they want to examine.
 * Run turns short text commands into ShowPanel and ClosePanel calls, for the table of stack rules
 * as well as for single tests. The remaining tests cover screen scaling and the registered
 * classes, priorities and template paths.
 */
using System.Numerics;
using Engine;
using Game;
using Game.Core;
using Game.Shell;

namespace Game.Tests.Shell;

public sealed class GUIModuleTests : IDisposable
{
    private readonly PanelFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Runs the calls ("S Tip" shows, "C Tip D" closes with dispose, "C Tip P" parks) and checks the
    /// stack (bottom first) and the lifecycle calls made by the last call only (a panel's one init comes
    /// when it is built, before anything is closed, and is left out here).
    /// </summary>
    [Theory]
    [InlineData("S VunuInteract;S Tip;S Tip", "VunuInteract,Tip", "")]
    [InlineData("S VunuInteract;S CarWash;S Tip;S VunuInteract", "VunuInteract", "Tip.OnClose,Tip.OnDispose,CarWash.OnClose,CarWash.OnDispose")]
    [InlineData("S VunuInteract;S Tip;S CarWash", "VunuInteract,CarWash", "Tip.OnClose,Tip.OnDispose,VunuInteract.OnHide,CarWash.OnShow")]
    [InlineData("S VunuInteract;S CarWash;S Tip", "VunuInteract,CarWash,Tip", "CarWash.OnHide,Tip.OnShow")]
    [InlineData("S VunuInteract;S Tip;S LevelUp;S Tip", "VunuInteract,LevelUp,Tip", "Tip.OnReappear")]
    [InlineData("S VunuInteract;S CarWash;S KeepFit", "VunuInteract,CarWash,KeepFit", "CarWash.OnHide,KeepFit.OnShow")]
    [InlineData("S VunuInteract;S CarWash;S Tip;C VunuInteract P", "", "Tip.OnClose,Tip.OnDispose,CarWash.OnClose,CarWash.OnDispose,VunuInteract.OnClose")]
    [InlineData("S VunuInteract;S CarWash;S Tip;C Tip D", "VunuInteract,CarWash", "Tip.OnClose,Tip.OnDispose")]
    [InlineData("S VunuInteract;S Tip;C Tip P", "VunuInteract", "Tip.OnClose")]
    [InlineData("S Init;S Loading;S VunuInteract", "VunuInteract", "Loading.OnClose,Loading.OnDispose,Init.OnClose,Init.OnDispose,VunuInteract.OnShow")]
    [InlineData("S Init;S Loading", "Init,Loading", "Init.OnHide,Loading.OnShow")]
    // a pop-up on an empty stack is the bottom; a lower panel disposes it and becomes the bottom itself
    [InlineData("S Tip;S CarWash", "CarWash", "Tip.OnClose,Tip.OnDispose,CarWash.OnShow")]
    [InlineData("S Tip;S LevelUp;S CarWash", "CarWash", "LevelUp.OnClose,LevelUp.OnDispose,Tip.OnClose,Tip.OnDispose,CarWash.OnShow")]
    // a panel with no class opens nothing
    [InlineData("S VunuInteract;S Repair", "VunuInteract", "")]
    [InlineData("C Tip D", "", "")]
    public void TheStackFollowsItsRules(string calls, string stack, string lastCalls)
    {
        var steps = calls.Split(';');
        // All steps but the last only set the scene. In "S VunuInteract;S CarWash;S Tip;S
        // VunuInteract" the first three build the stack, and the log then holds just what the
        // fourth causes: Tip closed and disposed, then CarWash, from the top down.
        foreach (var step in steps[..^1]) Run(step);
        PanelLog.Calls.Clear();
        Run(steps[^1]);

        Assert.Equal(stack, string.Join(",", _f.StackBottomFirst));
        Assert.Equal(lastCalls, string.Join(",", PanelLog.Calls.Where(c => !c.EndsWith(".OnInit", StringComparison.Ordinal))));
        var ids = _f.StackBottomFirst.ToList();
        // The current panel is the top of the stack and the bottom id its first entry; both read
        // Invalid when the stack is empty.
        Assert.Equal(ids.Count == 0 ? UIPanelID.Invalid : ids[^1], _f.Gui.CurShowPanelID);
        Assert.Equal(ids.Count == 0 ? UIPanelID.Invalid : ids[0], _f.Gui.CurStackBotID);
        Assert.Equal(ids.Count, _f.Gui.StackPanelIDDict.Count);
    }

    /// <summary>
    /// Splits a command into verb, panel id and, for a close, the way to close. A show passes the
    /// command text itself as the panel's argument, so LastArgs later tells which call the panel
    /// got its arguments from. An unknown panel name makes Enum.Parse throw.
    /// </summary>
    private UIBase? Run(string step)
    {
        var parts = step.Split(' ');
        var id = Enum.Parse<UIPanelID>(parts[1]);
        if (parts[0] == "S") return _f.Gui.ShowPanel(id, new object[] { step });
        _f.Gui.ClosePanel(id, parts[2] == "D" ? EUIpanelCloseType.Dispose : EUIpanelCloseType.Default);
        return null;
    }

    [Fact]
    public void ShowResultsAndArgumentsFollowTheRules()
    {
        var interact = Run("S VunuInteract");
        var tip = (RecordingPanel)Run("S Tip")!;
        // Tip is already on top, so the call hands back the same panel and "new" never reaches it.
        Assert.Same(tip, _f.Gui.ShowPanel(UIPanelID.Tip, new object[] { "new" }));
        Assert.Equal("S Tip", tip.LastArgs![0]);
        // LevelUp now covers Tip, so the next show has to lift Tip from below instead of finding
        // it on top.
        Run("S LevelUp");
        Assert.Same(tip, Run("S Tip"));
        Assert.Equal("S Tip", tip.LastArgs![0]); // a lifted panel ignores the new arguments
        Assert.Null(Run("S VunuInteract")); // the bottom: everything above goes, and nothing is returned
        Assert.Same(interact, _f.Gui.GetExistedPanel(UIPanelID.VunuInteract));
        Assert.Null(_f.Gui.ShowPanel(UIPanelID.Repair, Array.Empty<object>()));
    }

    [Fact]
    public void ParkedPanelsStayCachedAndDisposedOnesAreDestroyed()
    {
        Run("S VunuInteract");
        var tip = Run("S Tip")!;
        var levelUp = Run("S LevelUp")!;
        Assert.Equal(Vector2.Zero, tip.RTransform!.AnchoredPosition);
        Assert.Equal(Vector3.One, tip.RTransform.LocalScale);
        // The pop-up canvas and the normal canvas share one parent; a panel's priority decides
        // which canvas it hangs under.
        Assert.Same(_f.Gui.RtsNormal!.Parent, tip.RTransform.Parent!.Parent);
        Assert.Equal(GameConfig.POPUP_CANVAS_NAME, tip.RTransform.Parent.SceneObject.Name);
        Assert.Equal(GameConfig.HIDEALL_CANVAS_NAME, _f.Gui.GetExistedPanel(UIPanelID.VunuInteract)!.RTransform!.Parent!.SceneObject.Name);
        Assert.Equal("Panel", tip.SceneObject.Name);
        // Being the last child draws the newest panel in front of the others on its canvas.
        Assert.Equal(levelUp.RTransform!.SiblingIndex, levelUp.RTransform.Parent!.ChildCount - 1);

        // Tip is closed from under LevelUp, so parking also has to work for a panel that is not on
        // top.
        _f.Gui.ClosePanel(UIPanelID.Tip, EUIpanelCloseType.Default);
        Assert.Same(tip, _f.Gui.GetExistedPanel(UIPanelID.Tip));
        // A parked panel is moved far aside and scaled to zero but stays active, so ActiveSelf
        // cannot tell whether a panel is showing.
        Assert.Equal(new Vector2(10000, 0), tip.RTransform.AnchoredPosition);
        Assert.Equal(Vector3.Zero, tip.RTransform.LocalScale);
        Assert.True(tip.SceneObject.ActiveSelf);

        _f.Gui.ClosePanel(UIPanelID.LevelUp, EUIpanelCloseType.Dispose);
        // A frame runs before the disposed panel's object is checked for being gone.
        _f.Main.Host.Step();
        Assert.Null(_f.Gui.GetExistedPanel(UIPanelID.LevelUp));
        Assert.False(levelUp.SceneObject.IsAlive);

        // a parked panel shown again is built no second time and gets its new arguments
        PanelLog.Calls.Clear();
        Assert.Same(tip, _f.Gui.ShowPanel(UIPanelID.Tip, new object[] { "again" }));
        // OnInit is not filtered out here, so its absence proves that the panel was not built
        // again.
        Assert.Equal("VunuInteract.OnHide,Tip.OnShow", string.Join(",", PanelLog.Calls));
        Assert.Single(_f.Gui.panelDict.Values.OfType<RecTip>());
        Assert.Equal(Vector3.One, tip.RTransform.LocalScale);
    }

    [Theory]
    [InlineData(2048, 1536, 0f, 1920f, 1440f)]
    [InlineData(2340, 1080, 1f, 2340f, 1080f)]
    [InlineData(1920, 1080, 0f, 1920f, 1080f)]
    public void TheScalerMatchAndAdaptedSizeFollowTheScreen(int w, int h, float match, float x, float y)
    {
        // The reference size is 1920 by 1080. A screen narrower than that shape matches the width:
        // 2048 by 1536 becomes 1920 by 1536 × 1920 / 2048 = 1440. A wider one matches the height,
        // so 2340 by 1080 stays as it is.
        Assert.Equal(match, GUIModule.MatchFor(w, h));
        var size = GUIModule.AdaptedSizeFor(w, h, match);
        Assert.Equal(x, size.X, 3);
        Assert.Equal(y, size.Y, 3);
    }

    [Fact]
    public void IdsCarryTheirClassesPrioritiesAndTemplates()
    {
        Assert.Equal(typeof(UIInit), GUIModule.GetPanelTypeByID(UIPanelID.Init));
        Assert.Equal(typeof(UILoading), GUIModule.GetPanelTypeByID(UIPanelID.Loading));
        Assert.Equal(UIPanelPriorType.HideAll, GUIModule.GetPanelPriorByID(UIPanelID.VunuInteract));
        Assert.Equal(UIPanelPriorType.Normal, GUIModule.GetPanelPriorByID(UIPanelID.SaveHouse_FireTruck));
        Assert.Equal(UIPanelPriorType.PopUp, GUIModule.GetPanelPriorByID(UIPanelID.World));
        var reg = _f.Gui.PanelPathDict;
        // The count is exact and includes the empty Invalid entry, so registering another panel
        // means changing it here.
        Assert.Equal(20, reg.Count);
        Assert.Equal(new DKValue<string, string>("", ""), reg[UIPanelID.Invalid]);
        // Init has a single path and an empty second value, while the panels below pair a bundle
        // path with a prefab file name.
        Assert.Equal(new DKValue<string, string>("UIInit/Prefab/UIInit", ""), reg[UIPanelID.Init]);
        Assert.Equal(new DKValue<string, string>("ui/uivunuinteract", "UIVunuInteract.prefab"), reg[UIPanelID.VunuInteract]);
        Assert.Equal(new DKValue<string, string>("ui/uisavehouse_firetruck", "UISaveHouse_FireTruck.prefab"), reg[UIPanelID.SaveHouse_FireTruck]);
        Assert.NotNull(_f.Gui.UICamera);
        Assert.NotNull(_f.Gui.CavPopup);
        Assert.NotNull(_f.Gui.CavNormal);
    }
}
