namespace Game.Shell;

/// <summary>The lifecycle the panel manager drives.</summary>
public interface IUIBase
{
    void OnInit();
    void OnShow(object[] args);
    void OnHide();
    void OnReappear();
    void OnReset();
    void OnClose();
}
