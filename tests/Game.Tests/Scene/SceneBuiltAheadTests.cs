using System.Globalization;
using Engine;
using Game.Scene;

namespace Game.Tests.Scene;

/// <summary>A scene built behind the loading screen, a step a frame, against the same scene built at once.</summary>
public sealed class SceneBuiltAheadTests
{
    /// <summary>Every unit of the shown scene with its objects: names, activity, places, components and sorting orders.</summary>
    private static List<string> Built(VunuInteractManager m)
    {
        var lines = new List<string>();
        foreach (var unit in m.CurScene!.SceneUnitDict.Values.OrderBy(u => u.VunuUnitCfg.id))
        {
            void Walk(Transform t, string path)
            {
                var p = t.LocalPosition;
                var parts = t.SceneObject.Components.Select(c => c is Renderer r ? $"{c.GetType().Name}@{r.SortingOrder}" : c.GetType().Name);
                lines.Add(string.Create(CultureInfo.InvariantCulture,
                    $"{unit.VunuUnitCfg.id} {path} {t.SceneObject.ActiveSelf} ({p.X:F3},{p.Y:F3},{p.Z:F3}) {string.Join(",", parts)}"));
                foreach (var child in t.Children) Walk(child, path + "/" + child.SceneObject.Name);
            }
            if (unit.UnitView?.TrsVunu is { } root) Walk(root, root.SceneObject.Name);
            else lines.Add(unit.VunuUnitCfg.id.ToString(CultureInfo.InvariantCulture) + " (no view)");
        }
        return lines;
    }

    [Fact]
    public void AFirstVisitBuiltAStepAFrameBehindTheLoadingScreenEndsWithTheUnitsOfOneBuiltAtOnce()
    {
        List<string> whole, spread;
        int templateSteps;
        using (var w = new BundleWorld())
        {
            var m = VunuInteractManager.Instance;
            m.Init();
            m.LoadScene(11);
            m.ChangeToScene(17);
            whole = Built(m);
        }
        using (var w = new BundleWorld())
        {
            var m = VunuInteractManager.Instance;
            m.Init();
            m.LoadScene(11);
            m.BuildClock = new Game.Tests.Shell.StepCostClock(VunuInteractManager.PREPARE_BUDGET); // a step spends a frame's budget
            m.PrepareSceneBehindLoading(17);
            // one step a frame: a unit (with what it holds and wears), or the first reading of the template a unit is made from
            var counts = new List<int>();
            bool Settled() => counts.Count > 30 && counts[^1] > 0 && counts.TakeLast(30).All(c => c == counts[^1]);
            for (var f = 0; f < 60 * 10 && !Settled(); f++)
            {
                w.Host.Step();
                counts.Add(m.PreparedUnitCount);
            }
            Assert.True(Settled(), "the scene was not built behind");
            // frames between the first unit and the last that built none read the template of the unit after them
            var first = counts.FindIndex(c => c > 0);
            var last = counts.FindIndex(c => c == counts[^1]);
            templateSteps = Enumerable.Range(first + 1, last - first).Count(i => counts[i] == counts[i - 1]);
            Assert.Equal(11, m.CurScene!.VunuSceneCfg.id); // built behind, not shown
            m.ChangeToScene(17);
            spread = Built(m);
        }
        Assert.Equal(whole, spread);
        Assert.True(templateSteps > 0, "no unit's template was read in a step of its own");
    }
}
