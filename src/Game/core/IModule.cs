namespace Game.Core;

/// <summary>One application module driven by the module host.</summary>
public interface IModule
{
    void Start();
    void Update();
    void OnGUI();
    void LateUpdate();
    bool ifStarted { get; }
}

/// <summary>What <see cref="GameCore"/> calls on the module host.</summary>
public interface IMonoHandle
{
    void InitRealChannel(string channel);
    void LateUpdate();
    void Login(string info);
    void LogOut(string info);
    void OnApplicationFocus(bool focus);
    void OnApplicationPause(bool pause);
    void OnApplicationQuit();
    void OnCheckAsset(string info);
    void OnCheckVersion(string info);
    void OnGetServerList(string info);
    void OnGUI();
    void OnPause(string info);
    void RegisterNotifications(string info);
    void Start(object entry);
    void Update();
}
