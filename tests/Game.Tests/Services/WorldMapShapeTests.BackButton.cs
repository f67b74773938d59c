/*
 * Sweeps page 1 of the world map across its travel, 50 units at a time, and checks at each stop
 * that no icon drawn on either page overlaps the back button. The fixture, its disposal and the
 * Drawn and Icon helpers come from the other part of this partial class.
 */
using System.Numerics;
using Engine;
using Game.Core;
using Game.Services;
using Game.Tests.Core;

namespace Game.Tests.Services;

/// <summary>The map's icons keep clear of its back button wherever the child pans it.</summary>
public sealed partial class WorldMapShapeTests
{
    [Theory]
    [MemberData(nameof(ScreenShapes.FourThreeToTwentyOneNine), MemberType = typeof(ScreenShapes))]
    public void PannedAnywhereNoIconSlidesUnderTheBackButton(int width, int height)
    {
        ScreenShapes.Resize(_f.Host, width, height);
        _f.StartCore();
        var world = (UIWorld)_f.Gui.ShowPanel(UIPanelID.World)!;
        _f.Host.Step(2);
        var back = Drawn(world.SceneObject.Find(UIWorld.BACK_PATH)!.GetComponent<Image>()!)!.Value;
        var page1 = (RectTransform)world.SceneObject.Find("bgs/1")!.Transform;
        // across both pages, a little at a time
        for (var x = -UIWorld.TRANSFER_OFFSET; x <= UIWorld.TRANSFER_OFFSET; x += 50f)
        {
            // The scroll target gets the same x as the page, so the next step is not drawn towards
            // an older target.
            world.BGTargetX = x;
            page1.AnchoredPosition = new Vector2(x, 0f);
            _f.Host.Step();
            foreach (var page in new[] { "1", "2" })
                for (var i = 0; i < 7; i++)
                {
                    if (Drawn(Icon(world, page, i)) is not { } r) continue;
                    // The comparisons are strict, so rectangles that only share an edge do not
                    // count as overlapping.
                    var over = r.Min.X < back.Max.X && r.Max.X > back.Min.X && r.Min.Y < back.Max.Y && r.Max.Y > back.Min.Y;
                    Assert.False(over, $"{width}x{height}, page 1 at {x}: icon {i + 1} of page {page} at {r} lies under the back button at {back}");
                }
        }
    }
}
