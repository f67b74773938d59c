/*
 * Lets a dragged cloth wipe dirt spots off a glass. Each drag step moves the cloth; on poll frames
 * Probe compares the cloth's box with each spot's box and the hits go out through
 * ON_HOVER_DIRTY_GLASS. Each GlassItem listens to that event, looks for its own collider among the
 * hits and loses some opacity when it finds it. The rubbing loop is shared by the spots: the first
 * one rubbed starts it, and a spot coming clean or the end of the drag stops it.
 */
using System.Numerics;
using Engine;
using Game.Core;
using Game.Holders;
using Game.Scene;

namespace Game.Controllers;

/// <summary>A cloth the child rubs over the dirt spots on the helicopter's glass: every spot the drawn cloth covers fades away.</summary>
[VunuClass]
public class CleanHelicopterGlass_CB : VunuCustomDecoratorBase
{
    public static readonly Vector3 CLOTH_DEFAULT_POS = new(0.3f, 0f, 0f);
    public const int RAYCAST_RATE = 10;

    public readonly Transform trsDirts;
    public readonly SpriteRenderer spCloth;
    public readonly Transform trsCloth;
    public readonly Collider2D ClothCollider;
    public readonly List<GlassItem> Dirts = new();
    public Vector2 targetPlacePos;
    private RaycastHit2D[] _probe = Array.Empty<RaycastHit2D>();

    public CleanHelicopterGlass_CB(IVunuUnit unit, int behaviourId, int behaviourResId) : base(unit, behaviourId, behaviourResId)
    {
        trsDirts = FindNode("dirts");
        spCloth = FindNode<SpriteRenderer>("cloth");
        trsCloth = spCloth.Transform;
        ClothCollider = FindNode<Collider2D>("cloth");
        InitDirts();
        ListenToDrags(OnDragStart, OnDrag, OnDragEnd);
    }

    /// <summary>
    /// Makes one spot per child of the "dirts" node. It appends without clearing, so a second call
    /// would list and subscribe each spot twice.
    /// </summary>
    public void InitDirts()
    {
        for (var i = 0; i < trsDirts.ChildCount; i++)
        {
            var item = new GlassItem(trsDirts.GetChild(i));
            item.Init();
            Dirts.Add(item);
        }
    }

    public void OnDragStart(VunuGesture gesture) => BeginDrag(gesture, ClothCollider, trsCloth);

    public void OnDrag(VunuGesture gesture)
    {
        if (!TryDragTo(gesture, out var pos, withItemOffset: true)) return;
        trsCloth.LocalPosition = pos;
        // The cloth follows each accepted drag step, but spots lose opacity only on poll frames,
        // so this rate also sets how fast they fade.
        if (!IsPollFrame(RAYCAST_RATE)) return;
        var n = Probe();
        if (n > 0) GameEventDispatcher.Instance?.Raise(GameEvents.ON_HOVER_DIRTY_GLASS, _probe);
    }

    /// <summary>Fills the probe with the spots the drawn cloth covers (the rest of it empty); returns how many.</summary>
    private int Probe()
    {
        // One slot per spot means the index below cannot run past the end. The array is reused, so
        // a listener that kept it would see the next probe's hits.
        if (_probe.Length != Dirts.Count) _probe = new RaycastHit2D[Dirts.Count];
        Array.Clear(_probe);
        // a cloth without its picture still has its grip to rub with
        var cloth = spCloth.Sprite is null ? ClothCollider.Bounds : spCloth.Bounds;
        var n = 0;
        foreach (var spot in Dirts)
        {
            if (spot.ifCleaned || spot.collider is not { } c || !c.IsActiveAndEnabled || !c.Bounds.Intersects(cloth)) continue;
            // Clamping the cloth's centre into the spot's box gives the point of the spot nearest
            // to it: centre (0, 0) and a box from (1, -1) to (2, 1) give (1, 0).
            var at = Vector2.Clamp(cloth.Center, c.Bounds.Min, c.Bounds.Max);
            _probe[n++] = new RaycastHit2D(c, at, 0f);
        }
        return n;
    }

    public void OnDragEnd(VunuGesture gesture)
    {
        if (!EndDrag(gesture)) return;
        trsCloth.LocalPosition = CLOTH_DEFAULT_POS;
        // A cloth let go over a half-clean spot would otherwise leave the loop playing.
        GlassItem.StopRubbing();
    }

    public override void Dispose()
    {
        base.Dispose();
        foreach (var d in Dirts) d.Dispose();
        Dirts.Clear();
    }

    /// <summary>One dirt spot: each probe of the cloth over it takes a tenth of its opacity, until it is clean.</summary>
    public sealed class GlassItem : IDisposable
    {
        /// <summary>The rubbing loop, one for every spot of every glass.</summary>
        private static readonly WorldLocal<AudioClipBase?> s_CleanClipLocal = new();
        public static AudioClipBase? CleanClip { get => s_CleanClipLocal.Value; set => s_CleanClipLocal.Value = value; }
        public const float ALPHA_DELTA = 0.1f;
        public const int RUB_SOUND = 13002;
        public const int CLEAN_SOUND = 13003;

        public readonly Transform dirt;
        public SpriteRenderer? spDirt;
        public bool ifCleaned;
        private Collider2D? _collider;

        public GlassItem(Transform dirt) => this.dirt = dirt;

        public Collider2D? collider => _collider;

        public float Alpha
        {
            // A spot without a renderer reads as 0, so its first hit already counts it as clean.
            get => spDirt?.Color.A ?? 0f;
            set
            {
                if (spDirt is null) return;
                var c = spDirt.Color;
                spDirt.Color = new Color(c.R, c.G, c.B, value);
            }
        }

        public void Init()
        {
            _collider = dirt.SceneObject.GetComponent<Collider2D>();
            spDirt = dirt.SceneObject.GetComponent<SpriteRenderer>();
            ifCleaned = false;
            AddEvent();
        }

        private readonly Subscriptions _events = new();

        private void AddEvent() => _events.On(GameEvents.ON_HOVER_DIRTY_GLASS, OnHoverGlassHandle);

        private void RemoveEvent() => _events.Dispose();

        public void OnHoverGlassHandle(RaycastHit2D[] hits)
        {
            // The collider must be tested for null first, since the empty slots of the probe would
            // otherwise match a spot that has none.
            if (hits.Length == 0 || _collider is null) return;
            foreach (var h in hits)
            {
                if (!ReferenceEquals(h.Collider, _collider)) continue;
                ClearGlass();
                return;
            }
        }

        public void ClearGlass()
        {
            if (ifCleaned) return;
            // The small threshold absorbs float rounding. From opacity 1, ten hits bring the value
            // to about 0 and the eleventh marks the spot clean and plays the closing sound.
            if (Alpha <= 1e-4f)
            {
                ifCleaned = true;
                StopRubbing();
                HolderKit.PlayOnce(CLEAN_SOUND);
                return;
            }
            Alpha -= ALPHA_DELTA;
            // A property can't be passed by ref, hence the local copy. If another spot's finish
            // stopped the loop, the next hit on a dirty spot starts it again here.
            if (CleanClip is null) { var clip = CleanClip; HolderKit.StartLoop(ref clip, RUB_SOUND); CleanClip = clip; }
        }

        public static void StopRubbing()
        {
            var clip = CleanClip;
            HolderKit.StopLoop(ref clip);
            CleanClip = clip;
        }

        public void Dispose() => RemoveEvent();
    }
}
