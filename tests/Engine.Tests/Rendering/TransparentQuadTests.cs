using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

/// <summary>A fully transparent quad (an overlay faded out) draws nothing, so the frame leaves it out.</summary>
public class TransparentQuadTests
{
    /// <summary>Draws one screen quad at its colour, as a UI graphic or a custom renderer would.</summary>
    private sealed class Overlay : Renderer
    {
        public Color Tint = Color.White;
        public override Bounds2 Bounds => new(Vector2.Zero, Vector2.One);
        public override void Emit(DrawEmitter e) =>
            e.AddScreenQuad(null, new(0, 0), new(100, 0), new(100, 100), new(0, 100), Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY, Tint);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(-0.5f, false)]
    [InlineData(0.01f, true)]
    [InlineData(1f, true)]
    public void OnlyAQuadThatShowsIsInTheDrawList(float alpha, bool drawn)
    {
        var host = new HeadlessHost();
        new SceneObject("cam").AddComponent<Camera>().Transform.LocalPosition = new Vector3(0, 0, -10);
        var dark = new SceneObject("darkness").AddComponent<Overlay>();
        dark.Tint = Color.Black.WithAlpha(alpha);
        host.Step();
        var pass = host.LastDrawList.Passes[0];
        Assert.Equal(drawn, pass.Quads.Any(q => q.Source == dark));
        Assert.Contains(dark, pass.Renderers); // it still takes its place in the drawing order
    }
}
