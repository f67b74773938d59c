namespace Game.Scene;

/// <summary>A holder that takes units to another scene (a door, a lift, a pole): its scene's art can be readied ahead.</summary>
public interface ISceneLink
{
    /// <summary>The scene it leads to.</summary>
    int TargetSceneId { get; }
}
