using System.Collections;
using System.Reflection;
using Engine;
using Game.Core;
using Game.Scene;

namespace Game.Behaviours;

/// <summary>A wall clock that says the local time in the game's language, one recorded word after another.</summary>
[VunuClass]
public class VunuClickableClock : VunuClickableDecoratorBase
{
    public const string ClockColliderNode = "collider";
    /// <summary>The hands on the face, drawn pointing at 12 and turned about the face's centre.</summary>
    public const string HourHandNode = "hour", MinuteHandNode = "minute";
    /// <summary>The cover unit in front of one machine-room clock, and that clock.</summary>
    public const int COVER_UNIT_ID = 14011;
    public const int COVERED_CLOCK_UNIT_ID = 14037;

    public const int CN_OPENING = 10040, CN_HOUR = 10038, CN_MINUTE = 10039;
    public const int EN_OPENING = 10027, EN_MORNING = 10025, EN_AFTERNOON = 10026;

    /// <summary>Marks a word-list builder with the language key it serves.</summary>
    [AttributeUsage(AttributeTargets.Method)]
    public sealed class LanguageMethodAttribute : Attribute
    {
        public string Target { get; }
        public LanguageMethodAttribute(string target) => Target = target;
    }

    private static readonly WorldLocal<(string key, Func<VunuClickableClock, List<int>>? builder)?> s_curLanguageCallback = new();
    private static (string key, Func<VunuClickableClock, List<int>>? builder)? _curLanguageCallback
    {
        get => s_curLanguageCallback.Value;
        set => s_curLanguageCallback.Value = value;
    }

    /// <summary>Number to audio id, per language: "cn" 1..10; "en" 0..20, 30, 40, 50.</summary>
    private static readonly Dictionary<string, Dictionary<int, int>> AudioTimeDicts = new()
    {
        ["cn"] = Enumerable.Range(1, 10).ToDictionary(n => n, n => 10027 + n),
        ["en"] = Enumerable.Range(0, 21).ToDictionary(n => n, n => 10001 + n)
            .Concat(new Dictionary<int, int> { [30] = 10022, [40] = 10023, [50] = 10024 })
            .ToDictionary(e => e.Key, e => e.Value),
    };

    public Routine? timeCorutine;
    public int process = 3;
    public Collider2D? ClockCollider;
    private IVunuUnit? coverUnit;
    public readonly Transform? HourHand, MinuteHand;
    /// <summary>The time the face shows: the local time while idle, the time being spoken while it speaks.</summary>
    public (int hour, int minute) ShownTime { get; private set; }
    private BehaviourHelper? _frameHost;

    public VunuClickableClock(IVunuUnit unit, int behaviourId, int resId) : base(unit, behaviourId, resId)
    {
        ClockCollider = UnitView.VunuObj?.Transform.Find(ClockColliderNode)?.SceneObject.GetComponent<Collider2D>();
        if (ClockCollider is null) LogMissing("no collider on child \"" + ClockColliderNode + "\"");
        HourHand = UnitView.VunuObj?.Transform.Find(HourHandNode);
        MinuteHand = UnitView.VunuObj?.Transform.Find(MinuteHandNode);
        process = 3;
        ShowTime(Now());
        _frameHost = BehaviourHelper.InstanceHelper;
        if (_frameHost is not null) _frameHost.OnUpdate += FollowLocalTime;
    }

    /// <summary>Turns the hands to a time: the minute hand 6° a minute, the hour hand 30° an hour and on with the minutes.</summary>
    public void ShowTime((int hour, int minute) t)
    {
        ShownTime = t;
        if (MinuteHand is not null) MinuteHand.LocalEulerAngles = new System.Numerics.Vector3(0f, 0f, -6f * t.minute);
        if (HourHand is not null) HourHand.LocalEulerAngles = new System.Numerics.Vector3(0f, 0f, -(30f * (t.hour % 12) + 0.5f * t.minute));
    }

    private void FollowLocalTime()
    {
        if (process != 3) return;
        var now = Now();
        if (now != ShownTime) ShowTime(now);
    }

    public override EClickableType ClickableType => EClickableType.Clock;

    /// <summary>The builder of the run's language; none for a language without one.</summary>
    public static Func<VunuClickableClock, List<int>>? CurLanguageCallback
    {
        get
        {
            var key = GameCore.CurrentLanguageKey;
            if (_curLanguageCallback is not { } cached || cached.key != key)
            {
                var method = typeof(VunuClickableClock).GetMethods(BindingFlags.Public | BindingFlags.Instance)
                    .FirstOrDefault(m => m.GetCustomAttribute<LanguageMethodAttribute>()?.Target == key);
                var builder = method?.CreateDelegate<Func<VunuClickableClock, List<int>>>();
                if (builder is null) Log.Error("the clock has no words for language \"" + key + "\"");
                _curLanguageCallback = cached = (key, builder);
            }
            return cached.builder;
        }
    }

    /// <summary>The cover in front of this clock's scene: the first unit of config 14011, kept once found.</summary>
    public IVunuUnit? CoverUnit
    {
        get
        {
            if (coverUnit is null && UnitInScene is { } scene)
                foreach (var u in scene.SceneUnitDict.Values)
                    if (u.VunuUnitCfg?.id == COVER_UNIT_ID) { coverUnit = u; break; }
            return coverUnit;
        }
    }

    public override void OnClickInvoke(VunuGesture gesture)
    {
        var own = gesture.FirstCollider is { } hit && ReferenceEquals(hit, ClockCollider);
        if (!own && !IsCoverTap(gesture)) return;
        if (process != 3) return;
        process = 0;
        timeCorutine = BehaviourHelper.StartRoutine(PlayTimeAudioRoutine());
    }

    private bool IsCoverTap(VunuGesture gesture) =>
        VunuUnitCfg.id == COVERED_CLOCK_UNIT_ID && CoverUnit is { } cover
        && gesture.RaycastRes is { Count: > 0 } res && res[0].key == cover.UnitIndex;

    private IEnumerator PlayTimeAudioRoutine()
    {
        List<int> words = new();
        var index = 0;
        while (true)
        {
            switch (process)
            {
                case 0:
                    ShowTime(Now());
                    words = CurLanguageCallback?.Invoke(this) ?? new List<int>();
                    index = 0;
                    process = 1;
                    continue;
                case 1:
                    if (index >= words.Count)
                    {
                        process = 3;
                        timeCorutine = null;
                        yield return null;
                        yield break;
                    }
                    var word = words[index++];
                    process = 2;
                    var audio = Audio;
                    // Without the audio module a word cannot play: it counts as said at once.
                    if (audio is null) process = 1;
                    else audio.PlaySound(word, () => process = 1, EAudioFinHandleType.Default, EAudioPlayType.Multiple);
                    if (process == 1) continue;
                    break;
            }
            yield return null;
        }
    }

    private static (int hour, int minute) Now()
    {
        var now = LocalTime.Now;
        return (now.Hour, now.Minute);
    }

    [LanguageMethod("cn")]
    public List<int> GetCurTimeAudioList_cn() => TimeWordsCn(ShownTime);

    [LanguageMethod("en")]
    public List<int> GetCurTimeAudioList_en() => TimeWordsEn(ShownTime);

    /// <summary>Chinese: opening, the hour's number, the hour word, then the minute's number and the minute word unless it is 0.</summary>
    public static List<int> TimeWordsCn((int hour, int minute) t)
    {
        var d = AudioTimeDicts["cn"];
        void Number(List<int> list, int n)
        {
            if (n >= 20)
            {
                list.Add(d[n / 10]);
                list.Add(d[10]);
                if (n % 10 != 0) list.Add(d[n % 10]);
            }
            else if (n >= 11)
            {
                list.Add(d[10]);
                list.Add(d[n % 10]);
            }
            else if (n >= 1) list.Add(d[n]);
        }
        var words = new List<int> { CN_OPENING };
        Number(words, t.hour);
        words.Add(CN_HOUR);
        if (t.minute != 0)
        {
            Number(words, t.minute);
            words.Add(CN_MINUTE);
        }
        return words;
    }

    /// <summary>English: opening, the hour on a 12-hour face, the minutes ("oh five", "twenty", "forty five"), then a.m. or p.m.</summary>
    public static List<int> TimeWordsEn((int hour, int minute) t)
    {
        var w = AudioTimeDicts["en"];
        var words = new List<int> { EN_OPENING, w[t.hour % 12] };
        var m = t.minute;
        if (m is >= 1 and <= 9)
        {
            words.Add(w[0]);
            words.Add(w[m]);
        }
        else if (m != 0 && w.ContainsKey(m)) words.Add(w[m]);
        else if (m != 0)
        {
            words.Add(w[m - m % 10]);
            words.Add(w[m % 10]);
        }
        words.Add(t.hour < 12 ? EN_MORNING : EN_AFTERNOON);
        return words;
    }

    public override void Dispose()
    {
        base.Dispose();
        if (_frameHost is not null) _frameHost.OnUpdate -= FollowLocalTime;
        _frameHost = null;
        BehaviourHelper.StopRoutine(timeCorutine);
        timeCorutine = null;
    }
}
