/*
 * Tests how a scene hands out sorting numbers to its units, and what a scene keeps when some of
 * its rows cannot be used. SceneOf builds scene 11 from units with chosen renderer counts, so the
 * expected ranges can be worked out by hand. Tests then change a unit's sprites or the scene's top
 * and ask for a reorder. The others load small scenes directly and read the error log.
 */
using System.Numerics;
using Engine;
using Game;
using Game.Scene;
using QVExcelDataClass;

namespace Game.Tests.Scene;

public class SceneSortingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so tests do not share a fixture or
    /// its scenes.
    /// </summary>
    private readonly SceneFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Builds a template as JSON: a root with n children, each carrying one sprite renderer, so n
    /// is the count the sort has to number.
    /// </summary>
    private static string Sprites(int n) =>
        "{ \"name\": \"s\", \"children\": [" + string.Join(",", Enumerable.Range(0, n).Select(i => $"{{ \"name\": \"p{i}\", \"components\": [ {{ \"type\": \"SpriteRenderer\" }} ] }}")) + "] }";

    /// <summary>A scene of sprites-view units with the given renderer counts, sorted in list order.</summary>
    private AbsVunuScene SceneOf(params int[] renderers)
    {
        var ids = new List<int>();
        for (var i = 0; i < renderers.Length; i++)
        {
            var id = 11100 + i;
            // The sort order rises with the position in the argument list, so OrderedUnits[i] is
            // the unit made from renderers[i].
            _f.SpriteUnitRow(id, sortOrder: i, template: Sprites(renderers[i]));
            // The asset type decides the view class; the tests cast these views to
            // VunuSpritesView.
            Tables.Asset(id).assetType = (int)EVunuViewType.Sprites;
            ids.Add(id);
        }
        _f.SceneRow(11, ids.ToArray());
        _f.Manager.Init();
        _f.Manager.LoadScene(11);
        return _f.Manager.CurScene!;
    }

    [Fact]
    public void EachUnitIsNumberedFromThePreviousUnitsTop()
    {
        // With 3, 1 and 2 renderers, the first unit has base 1, minimum 2 and sprites 3 to 5. The
        // second starts from 5 and gets 6 to 7, the third from 7 and gets 8 to 10.
        var s = SceneOf(3, 1, 2);
        // unit n is numbered from base = the previous top (the first from base 0 + 1), keeping base + 1 free
        Assert.Equal(new[] { (2, 5), (6, 7), (8, 10) }, s.OrderedUnits.Select(e => (e.value.OrderMin, e.value.OrderMax)));
        Assert.Equal(new VunuRenderOrder(1, 10), s.RenderOrder);
        var first = (VunuSpritesView)s.SceneUnitDict[s.OrderedUnits[0].key].UnitView;
        Assert.Equal(new[] { 3, 4, 5 }, first.Sprites.Select(r => r.SortingOrder));
    }

    [Fact]
    public void ReorderAllRenumbersTheUnitAndThoseAfterIt()
    {
        var s = SceneOf(3, 1, 2);
        var middle = s.SceneUnitDict[s.OrderedUnits[1].key];
        var view = (VunuSpritesView)middle.UnitView;
        // the middle unit now holds two more renderers
        view.Sprites = view.Sprites.Concat(new[] { new SceneObject("x").AddComponent<SpriteRenderer>(), new SceneObject("y").AddComponent<SpriteRenderer>() }).ToArray();
        s.ReorderAll(middle);
        // The middle unit keeps its start at 6 and now needs 7 to 9 for three renderers, which
        // pushes the last unit from 8 to 10 up to 10 to 12. The first is untouched.
        Assert.Equal(new[] { (2, 5), (6, 9), (10, 12) }, s.OrderedUnits.Select(e => (e.value.OrderMin, e.value.OrderMax)));
        Assert.Equal(new VunuRenderOrder(1, 12), s.RenderOrder);

        // the last unit: only it changes, and the scene's top follows it
        var last = s.SceneUnitDict[s.OrderedUnits[2].key];
        var lv = (VunuSpritesView)last.UnitView;
        lv.Sprites = lv.Sprites.Take(1).ToArray();
        s.ReorderAll(last);
        Assert.Equal((10, 11), (s.OrderedUnits[2].value.OrderMin, s.OrderedUnits[2].value.OrderMax));
        Assert.Equal(new VunuRenderOrder(1, 11), s.RenderOrder);
    }

    [Fact]
    public void ATopNearTheLimitRenumbersEverythingFromZero()
    {
        var s = SceneOf(3, 1, 2);
        // Only the stored top is raised, close to the largest short, while the units keep their
        // small numbers. The reorder must bring the top back to 10.
        s.RenderOrder = new VunuRenderOrder(1, short.MaxValue - 10);
        s.ReorderAll(s.SceneUnitDict[s.OrderedUnits[2].key]);
        Assert.Equal(new VunuRenderOrder(1, 10), s.RenderOrder);
    }

    [Fact]
    public void AnEmptySceneAndADefaultRoleCell()
    {
        _f.SceneRow(12);
        _f.Manager.Init();
        _f.Manager.LoadScene(12);
        var s = _f.Manager.CurScene!;
        s.ReOrder(7, true);
        // With no units the range closes on its own start: base 7 gives 8 for both ends.
        Assert.Equal(new VunuRenderOrder(8, 8), s.RenderOrder);

        s.VunuSceneCfg.sceneDefaultRoles = new() { "16001|16002|2|1.5;-2;0|1", "broken" };
        _f.Errors.Clear();
        // The first cell is well formed and gives a record, although scene 12 has no units; the
        // second is skipped with one error line.
        s.LoadSceneDefaultRoleData();
        var rec = Assert.Single(s.SceneRolePosDict.Values);
        Assert.Equal(ERoleStoreType.Holder, rec.StoreType);
        Assert.Equal(2, rec.holdTypeId);
        Assert.Equal(new Vector3(1.5f, -2, 0), rec.RoleLocalPos);
        Assert.Single(_f.Errors, e => e.Contains("broken"));
    }

    [Fact]
    public void ASceneBuildsWithoutTheUnitsItCannotMake()
    {
        _f.SpriteUnitRow(11201);
        _f.SpriteUnitRow(11202, behaviours: new() { 74901 }, results: new() { 10100 });   // a controller without its row cannot be built
        // 11299 has no unit row at all, so the list mixes a good unit, one whose behaviour fails
        // and one that is missing.
        _f.SceneRow(11, 11201, 11202, 11299);
        _f.Manager.Init();
        _f.Errors.Clear();
        _f.Manager.LoadScene(11);
        var s = _f.Manager.CurScene!;
        Assert.Single(s.SceneUnitDict);
        Assert.Equal(2, _f.Errors.Count(e => e.Contains("not built")));
        Assert.Contains(_f.Errors, e => e.Contains("11202") && e.Contains("74901"));
        Assert.Contains(_f.Errors, e => e.Contains("11299"));
    }
}
