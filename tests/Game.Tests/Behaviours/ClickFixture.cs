using System.Numerics;
using Engine;
using Game;
using Game.Core;
using Game.Scene;
using Game.Tests.Core;
using Game.Tests.Scene;
using QVExcelDataClass;

namespace Game.Tests.Behaviours;

/// <summary>
/// A scene fixture with the module host running (so sounds play on fake sources) and helpers to build
/// clickable units, tap them through the real touch routing and see which sounds were asked for.
/// </summary>
internal sealed class ClickFixture : IDisposable
{
    public readonly SceneFixture F = new();
    private readonly AudioKit _audio = new();
    /// <summary>Every sound id asked for, touch clicks left out, in order.</summary>
    public readonly List<int> Played = new();
    public readonly HashSet<int> Unplayable = new();
    public readonly List<(int id, object? data)> Events = new();

    public ClickFixture()
    {
        Application.SystemLanguageOverride = SystemLanguage.English;
        AudioModule.AudioPathOf = id =>
        {
            if (id is < 11007 or > 11010) Played.Add(id);
            return Unplayable.Contains(id) ? null : $"sfx|s{id}.wav";
        };
        AudioModule.ClipLoader = (b, a) => $"{b}/{a}";
        new SceneObject("GameCore").AddComponent<GameCore>();
        F.Host.Step();
        Log.Enabled = true;   // the entry object switches the log off at start; the tests read its error lines
        foreach (var ev in new[] { EGameEvent.INFORM_GENERATE_NEW_POPCORN, EGameEvent.INIT_LIGHT_STATE, EGameEvent.UPDATE_SCENE_LIGHT_INTENSITY })
        {
            var id = (int)ev;
            F.Bus.addEventListener(id, (DataEventHandlerFunction)(e => Events.Add((id, e.data))));
        }
    }

    public AudioModule Audio => GameCore.Instance!.Modules!.AudioModule!;

    /// <summary>Ids of the looping sounds now playing.</summary>
    public IEnumerable<int> Loops => Audio.AudioDict.Values.Where(s => s.HandleType == EAudioFinHandleType.Circulate).Select(s => s.Index.AudioCfgID);

    /// <summary>Ends every once-played sound, as if they had finished, and runs the frame that reports it.</summary>
    public void EndSounds()
    {
        foreach (var s in Audio.AudioDict.Values.Where(s => s.HandleType == EAudioFinHandleType.Default).ToArray())
            AudioKit.Channel(s).End();
        F.Host.Step();
    }

    public static void Row(int behaviourId, vunuClickableBehaviourItem row) =>
        DataManager.Instance.p_vunuClickableBehaviour.Dict[behaviourId] = row;

    /// <summary>A unit row of the given view kind and template with one clickable layer.</summary>
    public void UnitRow(int unitId, int behaviourId, EVunuViewType view, string template, string pos = "1;0", vunuAssetItem? asset = null)
    {
        F.SpriteUnitRow(unitId, pos: pos, behaviours: behaviourId == 0 ? null : new() { behaviourId },
            results: behaviourId == 0 ? null : new() { 10100 }, template: template);
        var a = Tables.Asset(unitId);
        a.assetType = (int)view;
        if (asset is not null)
        {
            a.colliderNode = asset.colliderNode;
            a.animatorNode = asset.animatorNode;
            a.dbNodes = asset.dbNodes;
        }
    }

    /// <summary>Builds scene 11 of the given units and lets the colliders join the queries.</summary>
    public AbsVunuScene Scene(params int[] units)
    {
        F.SceneRow(11, units);
        F.Manager.Init();
        F.Manager.LoadScene(11);
        F.Host.Step();
        return F.Manager.CurScene!;
    }

    public IVunuUnit Unit(int unitId) => F.Manager.CurScene!.SceneUnitDict.Values.Single(u => u.VunuUnitCfg.id == unitId);

    public T Layer<T>(int unitId) where T : class => ((VunuBehaviourDecoratorBase)Unit(unitId)).GetTargetBehaviourDecorator<T>()!;

    /// <summary>The screen point of a world point (the fixture's camera looks at (1, 0), 100 px per unit).</summary>
    public static Vector2 ScreenOf(float x, float y) => new(960 + (x - 1f) * 100f, 540 + y * 100f);

    public void Tap(float x, float y) => F.Host.Tap(ScreenOf(x, y));

    public void Dispose()
    {
        _audio.Dispose();
        F.Dispose();
        Application.SystemLanguageOverride = null;
    }
}
