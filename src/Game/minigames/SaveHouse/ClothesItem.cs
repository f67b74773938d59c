using System.Numerics;
using Engine;
using Game.Shell;

namespace Game.MiniGames;

/// <summary>One hat or set of clothes of the dressing stage: dragged onto a role, or back to where it lay.</summary>
public sealed class ClothesItem : IDisposable
{
    /// <summary>The piece's node name gives its kind.</summary>
    public static readonly Dictionary<string, EClothesType> ClothesTypeDict = new()
    {
        ["1"] = EClothesType.Hat, ["2"] = EClothesType.Hat, ["3"] = EClothesType.Hat,
        ["4"] = EClothesType.Clothes, ["5"] = EClothesType.Clothes, ["6"] = EClothesType.Clothes,
    };

    // Set by the dressing panel when it is built: one dressing panel is served at a time.
    private static readonly WorldLocal<Action<ClothesItem, PointerEventData>?> s_OnBeginDragHandleLocal = new();
    public static Action<ClothesItem, PointerEventData>? OnBeginDragHandle { get => s_OnBeginDragHandleLocal.Value; set => s_OnBeginDragHandleLocal.Value = value; }
    private static readonly WorldLocal<Action<ClothesItem, PointerEventData>?> s_OnDragHandleLocal = new();
    public static Action<ClothesItem, PointerEventData>? OnDragHandle { get => s_OnDragHandleLocal.Value; set => s_OnDragHandleLocal.Value = value; }
    private static readonly WorldLocal<Action<ClothesItem, PointerEventData>?> s_OnEndDragHandleLocal = new();
    public static Action<ClothesItem, PointerEventData>? OnEndDragHandle { get => s_OnEndDragHandleLocal.Value; set => s_OnEndDragHandleLocal.Value = value; }

    public readonly SceneObject item;
    public readonly RectTransform rtsItem;
    public readonly EClothesType ClothesType;
    public bool IsWearing;
    public readonly Vector2 StartPos;

    /// <summary>A piece of a node named "1" to "6"; any other name cannot be a piece.</summary>
    public ClothesItem(SceneObject obj)
    {
        if (!ClothesTypeDict.TryGetValue(obj.Name, out var kind))
            throw new ArgumentException($"the piece \"{obj.Name}\" is neither a hat nor clothes", nameof(obj));
        item = obj;
        rtsItem = obj.Transform as RectTransform ?? throw new ArgumentException($"the piece \"{obj.Name}\" is not a UI node", nameof(obj));
        StartPos = rtsItem.AnchoredPosition;
        ClothesType = kind;
        IsWearing = false;
        var listener = UUIEventMultListener.Get(obj, 1, true);
        listener.OnBeginDragWithData = (_, e) => OnBeginDragHandle?.Invoke(this, e);
        listener.OnDragWithData = (_, e) => OnDragHandle?.Invoke(this, e);
        listener.OnDragEndWithData = (_, e) => OnEndDragHandle?.Invoke(this, e);
    }

    public void Dispose() { }
}
