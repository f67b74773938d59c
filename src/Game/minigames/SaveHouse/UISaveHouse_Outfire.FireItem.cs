using System.Numerics;
using Engine;
using Game.Core;
using QVExcelDataClass;

namespace Game.MiniGames;

public sealed partial class UISaveHouse_Outfire
{
    /// <summary>One fire of the house: its strength is the alpha of its own particle tint, lowered each frame of hosing.</summary>
    public sealed class FireItem : IDisposable
    {
        public const float DELTA_COLOR = -0.006f;
        /// <summary>Below this tint alpha the flames can hardly be seen: the fire is out.</summary>
        public const float OUT_ALPHA = 0.05f;
        public static readonly Color DEFAULT_COLOR = TintStrength.Start;

        public readonly SceneObject FireObj;
        public readonly Transform TrsFire;
        public readonly ParticleSystem? particle;
        public readonly ParticleSystemRenderer? render;
        /// <summary>This fire's own tint override; (0, 0, 0, 0) until first hosed.</summary>
        public Color matBlock;
        public readonly saveHouseOutfireItem OutfireCfg;
        public readonly Vector2 ValidPumpRot;
        public readonly string ColorID = ParticleSystemRenderer.TintProperty;
        public readonly int Index;

        public FireItem(int index, SceneObject obj, saveHouseOutfireItem row)
        {
            Index = index;
            FireObj = obj;
            TrsFire = obj.Transform;
            OutfireCfg = row;
            particle = obj.GetComponentInChildren<ParticleSystem>(true);
            render = particle?.SceneObject.GetComponent<ParticleSystemRenderer>();
            matBlock = default;
            ValidPumpRot = row.pumpRot[index].String2Vec2();
            var p = row.firePos[index].String2Vec2();
            TrsFire.LocalPosition = new Vector3(p.X, p.Y, 0f);
            TrsFire.LocalScale = new Vector3(100f, 100f, 100f);
            obj.SetActive(true);
        }

        /// <summary>One frame of hosing; returns the alpha left (0: out).</summary>
        public float PutOutFire()
        {
            if (matBlock == default) matBlock = DEFAULT_COLOR;
            matBlock = TintStrength.Set(render, matBlock, matBlock.A + DELTA_COLOR, ColorID);
            return matBlock.A;
        }

        /// <summary>A fire put out shows no flame at all.</summary>
        public void Extinguish()
        {
            matBlock = TintStrength.Set(render, matBlock, 0f, ColorID);
        }

        public void Dispose() { }
    }
}
