/*
 * Holds one fire's scene object, collider and particle renderer, with its strength stored as the
 * alpha of matblock. Obj has to be assigned before Init, which finds the parts and announces the
 * collider under the fire's type. Each PutOutFire call then lowers the alpha, and once it is
 * practically 0 the static DeleteFireHandle event passes this fire to its subscribers.
 */
using Engine;
using Game.Core;

namespace Game.Controllers;

/// <summary>One fire of a burning shop: its strength is the alpha of its particles' tint, lowered by each splash of water.</summary>
public class FireItem
{
    private static readonly WorldLocal<Action<FireItem>?> s_DeleteFireHandleLocal = new();
    public static event Action<FireItem>? DeleteFireHandle { add => s_DeleteFireHandleLocal.Value += value; remove => s_DeleteFireHandleLocal.Value -= value; }
    public static readonly Color DEFAULT_COLOR = TintStrength.Start;
    public const float DELTA_COLOR = -0.007f;

    public SceneObject? Obj;
    public readonly int curFireType;
    public Collider2D? collider;
    public ParticleSystem? fireEffect;
    public ParticleSystemRenderer? psr_fire;
    /// <summary>The tint this fire writes to its renderer's "_TintColor".</summary>
    public Color matblock = DEFAULT_COLOR;
    public string ColorID = ParticleSystemRenderer.TintProperty;

    public FireItem(int fireType) => curFireType = fireType;

    public float Strength => matblock.A;

    public void Init()
    {
        // Without a living object nothing is looked up and no event is raised.
        if (!Obj.Alive()) return;
        collider = Obj!.GetComponentInChildren<Collider2D>(true);
        fireEffect = Obj.GetComponentInChildren<ParticleSystem>(true);
        psr_fire = fireEffect?.SceneObject.GetComponent<ParticleSystemRenderer>();
        ColorID = ParticleSystemRenderer.TintProperty;
        matblock = DEFAULT_COLOR;
        GameEventDispatcher.Instance?.Raise(GameEvents.ADD_FIREHOUSE_PUMP_FIRE_TRIGGER, new DKValue<int, Collider2D?>(curFireType, collider));
    }

    public void PutOutFire()
    {
        // One call takes 0.007 off the alpha, for example 0.5 to 0.493; the returned tint is kept
        // as the base for the next call.
        matblock = TintStrength.Set(psr_fire, matblock, matblock.A + DELTA_COLOR, ColorID);
        if (matblock.A > 1e-4f) return;
        Log.Info("火灭了");
        Raise(s_DeleteFireHandleLocal.Value, this);
    }

    private static void Raise(Action<FireItem>? handlers, FireItem fire)
    {
        if (handlers is null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            // Handlers are called one by one, so an exception in one is logged and the rest still
            // run.
            try { ((Action<FireItem>)h)(fire); }
            catch (Exception ex) { Log.Exception(ex, "fire put out"); }
        }
    }

    public void Dispose()
    {
        if (Obj.Alive()) SceneObject.Destroy(Obj);
        Obj = null;
    }
}
