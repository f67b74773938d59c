using System.Numerics;
using Engine;
using Game.Core;

namespace Game.MiniGames;

/// <summary>
/// One fire on the mountain: a particle effect in its list view whose strength is the alpha of its
/// renderers' "_TintColor"; each splash of water lowers it, and at 0 the fire is out.
/// </summary>
public sealed class FireItem
{
    public const string EFFECT_ROOT_PATH = "fireroot";
    public static readonly Color DefaultColor = TintStrength.Start;
    public static readonly string COLOR_ID = ParticleSystemRenderer.TintProperty;
    /// <summary>The first effect made for each dbAssets row, copied for every later fire of that row.</summary>
    private static readonly WorldLocal<Dictionary<int, SceneObject>> s_AssetDictLocal = new(() => new());
    public static Dictionary<int, SceneObject> AssetDict => s_AssetDictLocal.Value;

    public readonly DFireItem ItemData;
    public SceneObject? Obj;
    public Transform? trsFire;
    public Transform? trsEffRoot;
    public SceneObject? fireEffectInstance;
    public ParticleSystemRenderer[] renderers = Array.Empty<ParticleSystemRenderer>();
    public Dictionary<ParticleSystemRenderer, Color>? matBlockDict;
    // kept here too, so a fire whose effect has no renderer still burns down and goes out
    private float _intensity = DefaultColor.A;

    public FireItem(DFireItem data) => ItemData = data;

    /// <summary>Where the flames are drawn, in the fire's own space (they rise from its point), with room for the jet's width.</summary>
    public static readonly Vector2 FLAME_MIN = new(-110f, -60f), FLAME_MAX = new(110f, 180f);

    /// <summary>True when one of the water's points lies in this fire's flames.</summary>
    public bool Reached(IEnumerable<Vector3> water)
    {
        if (trsFire is null || !fireEffectInstance.Alive()) return false;
        foreach (var w in water)
        {
            var p = trsFire.InverseTransformPoint(w);
            if (p.X >= FLAME_MIN.X && p.X <= FLAME_MAX.X && p.Y >= FLAME_MIN.Y && p.Y <= FLAME_MAX.Y) return true;
        }
        return false;
    }

    /// <summary>The fire's strength, 0 (out) to 1.</summary>
    public float SetFireIntensity
    {
        get => _intensity;
        set
        {
            _intensity = Math.Clamp(value, 0f, 1f);
            foreach (var r in renderers)
            {
                if (!r.Alive()) continue;
                var tint = TintStrength.Set(r, r.GetColor(COLOR_ID, DefaultColor), _intensity, COLOR_ID);
                if (matBlockDict is not null) matBlockDict[r] = tint;
            }
        }
    }

    public void InitUI()
    {
        if (!Obj.Alive()) return;
        trsFire = Obj!.Transform;
        trsEffRoot = trsFire.Find(EFFECT_ROOT_PATH);
        matBlockDict = new Dictionary<ParticleSystemRenderer, Color>();
    }

    public void LoadData()
    {
        if (trsFire is null) return;
        if (AssetDict.TryGetValue(ItemData.FireAssetID, out var first) && first.Alive())
            fireEffectInstance = first.Clone(trsEffRoot ?? trsFire);
        else
        {
            var row = DataManager.Instance.GetDbAssetsItemByID(ItemData.FireAssetID);
            fireEffectInstance = row is null ? null : Assets.LoadRef<Template>(row.assetPath)?.Instantiate(trsEffRoot ?? trsFire);
            if (row is not null && fireEffectInstance is null) Log.Error($"mountain fire: no effect \"{row.assetPath}\" for dbAssets row {row.id}");
            if (fireEffectInstance is not null) AssetDict[ItemData.FireAssetID] = fireEffectInstance;
        }
        if (fireEffectInstance is not null)
        {
            var t = fireEffectInstance.Transform;
            t.LocalPosition = Vector3.Zero;
            t.LocalScale = Vector3.One;
            t.LocalRotation = Quaternion.Identity;
        }
        trsFire.LocalPosition = new Vector3(ItemData.FirePos, trsFire.LocalPosition.Z);
        trsFire.LocalScale = ItemData.FireScale;
        renderers = trsFire.SceneObject.GetComponentsInChildren<ParticleSystemRenderer>(true).ToArray();
        foreach (var r in renderers)
        {
            r.SetColor(COLOR_ID, DefaultColor);
            matBlockDict?.Add(r, DefaultColor);
        }
        _intensity = DefaultColor.A;
    }

    /// <summary>True when a pump root's anchored position lies in the fire's put-out area.</summary>
    public static bool ValidateInTargetArea(FireItem? fire, Vector2 point) =>
        fire is not null
        && point.X.Between(fire.ItemData.PutoutArea.key.X, fire.ItemData.PutoutArea.key.Y)
        && point.Y.Between(fire.ItemData.PutoutArea.value.X, fire.ItemData.PutoutArea.value.Y);

    public void Dispose()
    {
        if (fireEffectInstance.Alive()) SceneObject.Destroy(fireEffectInstance);
        fireEffectInstance = null;
        renderers = Array.Empty<ParticleSystemRenderer>();
    }

    /// <summary>Destroys the cached first effects of every row.</summary>
    public static void CommonDispose()
    {
        foreach (var o in AssetDict.Values)
            if (o.Alive()) SceneObject.Destroy(o);
        AssetDict.Clear();
    }
}
