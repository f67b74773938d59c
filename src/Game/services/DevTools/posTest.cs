/*
 * Looks the body up once in Start and reads it in Update; without a Rigidbody2D nothing is logged.
 */
using Engine;

namespace Game.Services;

/// <summary>Logs its rigid body's position every frame.</summary>
[TemplateComponent]
public class posTest : Behaviour
{
    private Rigidbody2D? _body;

    protected override void Start() => _body = GetComponent<Rigidbody2D>();

    protected override void Update()
    {
        if (_body is not null) Log.Info(_body.Position.ToString());
    }
}
