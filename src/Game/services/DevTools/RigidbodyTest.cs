using System.Numerics;
using Engine;

namespace Game.Services;

/// <summary>Lifts its rigid body 7 units over its start position on an easing that speeds up; <see cref="Push"/> pushes it left.</summary>
[TemplateComponent]
public class RigidbodyTest : Behaviour
{
    public const string PUSH_LABEL = "力";
    public const float RISE = 7f;
    /// <summary>The push of <see cref="Push"/>, made leftwards.</summary>
    public float force = 10f;
    public float v;
    public float step = 0.002f;
    public const float STEP_GROWTH = 0.00005f;
    private Rigidbody2D? _body;
    private Vector2 _start;

    protected override void Start()
    {
        _body = GetComponent<Rigidbody2D>();
        _start = _body?.Position ?? new Vector2(Transform.Position.X, Transform.Position.Y);
    }

    protected override void Update()
    {
        v = Mathf.Clamp01(v + step);
        step += STEP_GROWTH;
        _body?.MovePosition(_start + new Vector2(0, Mathf.Lerp(0, RISE, v)));
    }

    public void Push() => _body?.AddForce(new Vector2(-force, 0));
}
