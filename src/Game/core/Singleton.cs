using Engine;

namespace Game.Core;

/// <summary>A plain class that exists once per world, created on first use.</summary>
public abstract class Singleton<T> where T : class, new()
{
    private static readonly WorldLocal<T?> _instance = new();

    public static T Instance
    {
        get
        {
            var current = _instance.Value;
            if (current is not null) return current;
            var made = new T();
            // a constructor that reached its own instance made one already: the first one stays
            current = _instance.Value;
            if (current is not null) return current;
            _instance.Value = made;
            return made;
        }
    }

    public virtual void Dispose() { }

    /// <summary>Forgets the instance so the next use creates a fresh one (headless tests start clean).</summary>
    internal static void ResetInstance() => _instance.Reset();
}

/// <summary>A scene component that exists once per world and survives scene loads.</summary>
public abstract class SingletonMono<T> : Behaviour where T : SingletonMono<T>, new()
{
    private static readonly WorldLocal<T?> _instance = new();

    public static T Instance
    {
        get
        {
            var current = _instance.Value;
            if (current.Alive()) return current!;
            var found = World.Current.FindAll<T>(includeInactive: true);
            current = found.Count > 0 ? found[0] : new SceneObject(typeof(T).Name).AddComponent<T>();
            current.SceneObject.SurvivesSceneLoad = true;
            _instance.Value = current;
            return current;
        }
    }

    protected override void Awake()
    {
        if (_instance.Value.Alive()) return;
        _instance.Value = (T)this;
        SceneObject.SurvivesSceneLoad = true;
    }
}
