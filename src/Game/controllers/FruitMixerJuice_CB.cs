/*
 * Waits for the juice event addressed to its own unit index, looks up the sprite name for the
 * number it carries and shows that sprite on the "juice" node. The loaded sprites are shared
 * through a static property.
 */
using Engine;
using Game.Core;
using Game.Scene;

namespace Game.Controllers;

/// <summary>A glass of juice that shows the juice of the fruit it was made from.</summary>
[VunuClass]
public class FruitMixerJuice_CB : VunuCustomDecoratorBase
{
    public const string SPRITE_BUNDLE = "images/vunuscene/firehouse";
    public const string SPRITE_SHEET = "lu_wu2.png";

    public readonly SpriteRenderer spJuice;
    private static readonly WorldLocal<Sprite[]?> s_allJuiceSpritesLocal = new();
    private static Sprite[]? allJuiceSprites { get => s_allJuiceSpritesLocal.Value; set => s_allJuiceSpritesLocal.Value = value; }
    /// <summary>
    /// Sprite names by the number in the event. The suffixes do not follow the numbers, as 17051
    /// maps to 11 and 17052 to 10, so the name cannot be computed.
    /// </summary>
    public static readonly Dictionary<int, string> JuiceSpDict = new()
    {
        [17050] = "lu_wu2_9",
        [17051] = "lu_wu2_11",
        [17052] = "lu_wu2_10",
        [17053] = "lu_wu2_12",
    };

    private readonly Subscriptions _events = new();

    public FruitMixerJuice_CB(IVunuUnit unit, int behaviourId, int behaviourResId) : base(unit, behaviourId, behaviourResId)
    {
        spJuice = FindNode<SpriteRenderer>("juice");
        _events.On(SceneEvents.UPDATE_GENERATE_JUICE_COLOR, d => d.key == UnitIndex, GenerateNewJuiceHandle);
    }

    /// <summary>Every sprite of the firehouse images, loaded once; an empty load is tried again next time.</summary>
    public static Sprite[] AllJuiceSprites
    {
        get
        {
            if (allJuiceSprites is { Length: > 0 }) return allJuiceSprites;
            return allJuiceSprites = Assets.LoadAll<Sprite>(SPRITE_BUNDLE);
        }
    }

    /// <summary>
    /// Names are compared exactly, and a name without a match sets the sprite to null, which
    /// empties the glass.
    /// </summary>
    public void LoadJuice(string name) => spJuice.Sprite = AllJuiceSprites.FirstOrDefault(s => s.Name == name);

    public void GenerateNewJuiceHandle(DKValue<VunuIndex, int> d)
    {
        // A number without an entry keeps the juice already shown.
        if (!JuiceSpDict.TryGetValue(d.value, out var name)) return;
        LoadJuice(name);
    }

    public override void Dispose()
    {
        base.Dispose();
        // Ends the subscription, so a later event does not reach a disposed glass.
        _events.Dispose();
    }
}
