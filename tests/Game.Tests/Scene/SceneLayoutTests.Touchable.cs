using System.Numerics;
using Engine;
using Game.Scene;

namespace Game.Tests.Scene;

/// <summary>What a unit offers to touch with a picture of its own is seen, not hidden under its other pictures.</summary>
public sealed partial class SceneLayoutTests
{
    /// <summary>
    /// Each shown sprite standing on a node with its own collider (a button, a tub, a stack to take from) is drawn
    /// over every other picture of its unit that spans it whole: such a cover sorted above it must be see-through at
    /// its middle. Pictures on the touched node's own children (a light on a button, the faces of a switch) belong to it,
    /// and a frame whose middle is open has nothing there to hide.
    /// </summary>
    [Theory]
    [MemberData(nameof(EveryScene))]
    public void WhatAUnitOffersToTouchIsNotHiddenUnderItsOwnPictures(int sceneId)
    {
        Load(sceneId);
        var hidden = new List<string>();
        foreach (var unit in M.CurScene!.SceneUnitDict.Values)
        {
            var sprites = unit.UnitView.TrsVunu!.SceneObject.GetComponentsInChildren<SpriteRenderer>()
                .Where(r => r.IsActiveAndEnabled && r.Sprite is not null).ToList();
            foreach (var touched in sprites)
            {
                if (touched.SceneObject.GetComponent<Collider2D>() is not { IsActiveAndEnabled: true }) continue;
                var whole = touched.Bounds;
                var middle = whole.Center;
                // a frame round an opening shows nothing of its own in the middle
                if (AlphaAt(touched, middle) <= 0.5f) continue;
                foreach (var cover in sprites)
                {
                    if (ReferenceEquals(cover, touched) || cover.SortingOrder <= touched.SortingOrder
                        || !cover.Bounds.Contains(whole.Min) || !cover.Bounds.Contains(whole.Max)
                        || cover.Transform.IsChildOf(touched.Transform)) continue;
                    if (AlphaAt(cover, middle) > 0.5f)
                        hidden.Add($"{unit.VunuUnitCfg.unitName}: {touched.SceneObject.Name} (order {touched.SortingOrder}) under {cover.SceneObject.Name} (order {cover.SortingOrder})");
                }
            }
        }
        Assert.True(hidden.Count == 0, "hidden under their own unit's pictures: " + string.Join("; ", hidden));
    }
}
