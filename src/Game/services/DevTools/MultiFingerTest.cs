using Engine;

namespace Game.Services;

/// <summary>Logs the finger and screen position of every touch that ends.</summary>
[TemplateComponent]
public class MultiFingerTest : Behaviour
{
    private GestureRecognizer? _gestures;

    protected override void Start()
    {
        _gestures = World.Current.Service<GestureRecognizer>();
        _gestures.TouchUp += OnTouchUp;
    }

    protected override void OnDestroy()
    {
        if (_gestures is not null) _gestures.TouchUp -= OnTouchUp;
    }

    private static void OnTouchUp(Gesture g) => Log.Info($"{g.FingerIndex} {g.Position}");
}
