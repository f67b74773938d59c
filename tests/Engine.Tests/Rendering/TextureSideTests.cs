/*
 * Tests the side rule first as plain arithmetic on OffPowerOfTwo, then on three textures the
 * engine fills itself: the white one, a glyph page, and the dot a particle is drawn with, taken
 * from a rendered frame.
 */
using System.Numerics;
using Engine;
using Engine.Tests.Text;

namespace Engine.Tests.Rendering;

/// <summary>Every texture the engine makes keeps its sides off a power of two, so the driver meets one kind.</summary>
public class TextureSideTests
{
    /// <summary>
    /// 1 goes to 3 because 2 is itself a power of two; 1000 is none and stays.
    /// </summary>
    [Theory]
    [InlineData(1, 3)]
    [InlineData(2, 3)]
    [InlineData(3, 3)]
    [InlineData(64, 65)]
    [InlineData(1000, 1000)]
    [InlineData(1024, 1025)]
    [InlineData(4096, 4097)]
    public void ASideAPowerOfTwoBecomesTheNextOneUpThatIsNot(int side, int expected) =>
        Assert.Equal(expected, Texture2D.OffPowerOfTwo(side));

    [Fact]
    public void TheWhiteTextureTheGlyphPagesAndTheParticleDotAreOffAPowerOfTwo()
    {
        var font = Font.FromTtf(File.ReadAllBytes(Path.Combine(TestFonts.FontDir, "Fredoka-Medium.ttf")), "sides");
        var page = font.GetBitmap('A', 20).Page!;

        var host = new HeadlessHost();
        new SceneObject("cam").AddComponent<Camera>().Transform.LocalPosition = new Vector3(0, 0, -10);
        var ps = new SceneObject("fx").AddComponent<ParticleSystem>();
        ps.StartLifetime = 10f;
        // No steady rate, so the burst at time 0 gives the one quad that Single() needs.
        ps.RateOverTime = 0f;
        ps.Bursts.Add(new ParticleBurst(0f, 1));
        host.Step();
        var dot = host.LastDrawList.Passes[0].Quads.Single().Texture;

        foreach (var t in new[] { Texture2D.White, page, dot })
            Assert.False(Texture2D.IsPowerOfTwo(t.Width) || Texture2D.IsPowerOfTwo(t.Height), $"{t.Name} is {t.Width}x{t.Height}");
        // the white texture is white wherever it is sampled
        Assert.All(Texture2D.White.Pixels, b => Assert.Equal(255, b));
    }
}
