/*
 * Turns switch events into the alpha of one sprite. The constructor parses "id:ratio" entries and
 * works out how much alpha one unit of ratio is worth. OnInitLightHandle gathers a first state for
 * each listed trigger and sets the level when the last one arrives. Scene events then step the
 * level for one switch, and the daytime event steps it for the triggers flagged as daytime. These
 * changes go through Step, which keeps the alpha between 0 and 0.25.
 */
using System.Globalization;
using Engine;
using Game.Core;
using Game.Scene;

namespace Game.Controllers;

/// <summary>
/// A room's darkness overlay: each listed light switch and day-time switch lights the room by its share
/// of the darkest alpha, so all on is clear and all off is fully dark.
/// </summary>
[VunuClass]
public class LightCtrlReceiver_CB : VunuCustomDecoratorBase
{
    /// <summary>
    /// The names speak of light but the values are overlay alphas, so the most light is the smaller
    /// number.
    /// </summary>
    public const float MaxLightIntensity = 0f;
    public const float MinLightIntensity = 0.25f;

    public readonly SpriteRenderer spLight;
    public readonly Color OriginColor;
    public readonly Dictionary<int, int> TriggerRatioDict;
    /// <summary>Announced on-states by trigger id, in the order announced.</summary>
    public readonly OrderedDictionary<int, bool> InitLights;
    public readonly List<int> DaytimeTriggerList;
    public float intensityDelta;
    public int totalRatio;

    public LightCtrlReceiver_CB(IVunuUnit unit, int behaviourId, int behaviourResId) : base(unit, behaviourId, behaviourResId)
    {
        TriggerRatioDict = new Dictionary<int, int>();
        InitLights = new OrderedDictionary<int, bool>();
        DaytimeTriggerList = new List<int>();
        spLight = RootComponent<SpriteRenderer>();
        OriginColor = spLight.Color;
        var entries = CustomBehaviourCfg?.relatedStrVals;
        // Without entries the table stays empty and no trigger is recognised, so the overlay keeps
        // its darkest level.
        if (entries is { Count: > 0 })
        {
            foreach (var entry in entries)
            {
                var parts = (entry ?? string.Empty).Split(':');
                var id = int.Parse(parts[0].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture);
                // An entry with no colon parses an empty string and throws, so a missing ratio
                // stops construction instead of counting as zero.
                var ratio = int.Parse(parts.Length > 1 ? parts[1].Trim() : string.Empty, NumberStyles.Integer, CultureInfo.InvariantCulture);
                TriggerRatioDict.Add(id, ratio);
                totalRatio += ratio;
            }
            // Shares of a total of nothing would make every level NaN.
            if (totalRatio <= 0) throw new FormatException("light triggers weigh " + totalRatio.ToString(CultureInfo.InvariantCulture) + " in all");
            // Ratios 1 and 3 total 4, so one unit is 0.0625 and the two switches are worth 0.0625
            // and 0.1875 of alpha.
            intensityDelta = MinLightIntensity / totalRatio;
        }
        AddEvent();
        LightIntensity = MinLightIntensity;
    }

    /// <summary>The overlay's alpha: 0 is a fully lit room, 0.25 the darkest.</summary>
    public float LightIntensity
    {
        get => spLight.Color.A;
        set => spLight.Color = OriginColor.WithAlpha(Math.Clamp(value, 0f, 1f));
    }

    /// <summary>
    /// Field initialisers run before the constructor body, so this is ready when AddEvent is called
    /// there.
    /// </summary>
    private readonly Subscriptions _events = new();

    private void AddEvent()
    {
        _events.On(SceneEvents.UPDATE_SCENE_LIGHT_INTENSITY, OnSceneLightHandle);
        _events.On(SceneEvents.INIT_LIGHT_STATE, OnInitLightHandle);
        _events.On(GameEvents.UPDATE_DAYTIME_LIGHT_INTENSITY, OnDaytimeLightHandle);
    }

    private void RemoveEvent()
    {
        _events.Dispose();
    }

    private static float Step(float level, float share, bool lit) =>
        Math.Clamp(lit ? level - share : level + share, MaxLightIntensity, MinLightIntensity);

    private float Share(int id) => intensityDelta * TriggerRatioDict[id];

    private void OnInitLightHandle(DKValue<IVunuUnit, bool, bool> d)
    {
        if (d.key is null) return;
        var id = d.key.VunuUnitCfg.id;
        // Only the first announcement of a listed trigger counts; repeats and unlisted ids are
        // dropped.
        if (InitLights.ContainsKey(id) || !TriggerRatioDict.ContainsKey(id)) return;
        if (d.value2) DaytimeTriggerList.Add(id);
        InitLights.Add(id, d.value);
        // The overlay waits at its darkest until all listed triggers have reported, so no
        // half-gathered level shows.
        if (InitLights.Count != TriggerRatioDict.Count) return;
        var level = MinLightIntensity;
        // Starts from the darkest level, not the current alpha. With shares 0.0625 and 0.1875 both
        // on, 0.25 falls to 0.1875 and then to 0.
        foreach (var (trigger, on) in InitLights) level = Step(level, Share(trigger), on);
        LightIntensity = level;
        Log.Error("初始化灯光 " + LightIntensity.ToString(CultureInfo.InvariantCulture));
    }

    private void OnSceneLightHandle(DKValue<VunuIndex, bool> d)
    {
        // The event names a unit by its scene index while shares are kept by configuration id, so
        // the unit is looked up first. No scene or an unknown index ends here.
        if (UnitInScene?.SceneUnitDict.TryGetValue(d.key, out var trigger) != true || trigger is null) return;
        var id = trigger.VunuUnitCfg.id;
        if (!TriggerRatioDict.ContainsKey(id)) return;
        // Relative to the current alpha, so the handler relies on one event per actual change of a
        // switch.
        LightIntensity = Step(LightIntensity, Share(id), d.value);
    }

    private void OnDaytimeLightHandle()
    {
        var day = DaytimeChangeTrigger_CB.IsDay;
        var level = LightIntensity;
        // Daytime triggers share one static flag, so they all step the same way: lighter by day,
        // darker by night.
        foreach (var id in DaytimeTriggerList) level = Step(level, Share(id), day);
        LightIntensity = level;
    }

    public override void Dispose()
    {
        base.Dispose();
        RemoveEvent();
    }
}
