using System.Globalization;
using Engine;
using Game.Scene;

namespace Game.Behaviours;

/// <summary>Gives the unit one picture drawn at random from its row's list, once, when it is built.</summary>
[VunuClass]
public class GenerateRandomTex : VunuGenerateBehaviourDecoratorBase
{
    public SpriteRenderer? SpChangeNode { get; set; }
    public Sprite? RandomTexes;

    public GenerateRandomTex(IVunuUnit unit, int behaviourId, int resId) : base(unit, behaviourId, resId)
    {
        var path = GenerateBehaviourCfg?.changeTexNode ?? string.Empty;
        SpChangeNode = UnitView.TrsVunu?.Find(path)?.SceneObject.GetComponent<SpriteRenderer>();
        var texes = GenerateBehaviourCfg?.randomTexes;
        if (texes is null || texes.Count == 0)
        {
            // Nothing to draw from: the unit keeps the picture of its template.
            Log.Error("generate " + behaviourId.ToString(CultureInfo.InvariantCulture) + ": no pictures listed; the template's picture stays");
            return;
        }
        var pick = texes[Rng.Range(0, texes.Count)];
        var bar = pick.IndexOf('|');
        var bundle = bar < 0 ? pick : pick[..bar];
        var asset = bar < 0 ? string.Empty : pick[(bar + 1)..];
        RandomTexes = Assets.Load<Sprite>(bundle, asset);
        if (SpChangeNode is not null) SpChangeNode.Sprite = RandomTexes;
    }

    public override void ReOrder(int baseOrder, bool ifSaveOrder)
    {
        if (SpChangeNode is not null) SpChangeNode.SortingOrder = baseOrder + 2;
        if (ifSaveOrder) RenderOrder = new VunuRenderOrder(baseOrder + 1, baseOrder + 2);
    }
}
