using Engine;

namespace Game;

/// <summary>A plain class that exists once per process, created on first use.</summary>
public abstract class Singleton<T> where T : class, new()
{
    private static T? _instance;

    public static T Instance => _instance ??= new T();

    public virtual void Dispose() { }

    /// <summary>Forgets the instance so the next use creates a fresh one (headless tests start clean).</summary>
    internal static void ResetInstance() => _instance = null;
}

/// <summary>A scene component that exists once and survives scene loads.</summary>
public abstract class SingletonMono<T> : Behaviour where T : SingletonMono<T>, new()
{
    private static T? _instance;

    public static T Instance
    {
        get
        {
            if (_instance.Alive()) return _instance!;
            var found = World.Current.FindAll<T>(includeInactive: true);
            _instance = found.Count > 0 ? found[0] : new SceneObject(typeof(T).Name).AddComponent<T>();
            _instance.SceneObject.SurvivesSceneLoad = true;
            return _instance;
        }
    }

    protected override void Awake()
    {
        if (_instance.Alive()) return;
        _instance = (T)this;
        SceneObject.SurvivesSceneLoad = true;
    }
}
