/*
 * Sets lightmaps and fog through SceneLighting and SceneFog, steps a frame, and reads the values
 * each recorded mesh draw was given. Fog factors are also checked directly, without drawing. Both
 * kinds of settings are reached through static members, so each test works in the world of its own
 * fixture, which must exist before they are set.
 */
using System.Numerics;
using Tolvo.TestKit;
using static Tolvo.Engine.Tests.Rendering.Passes.PassScene;

namespace Tolvo.Engine.Tests.Rendering.Passes;

/// <summary>Lightmaps and fog of a world, as the draws receive them.</summary>
public sealed class LightingTests : IDisposable
{
    private readonly EngineFixture _f = new(200, 200);

    public void Dispose() => _f.Dispose();

    [Fact]
    public void EachRendererGetsTheColourLightmapOfItsSlotAndItsScaleOffset()
    {
        Camera();
        var first = new Texture2D(1, 1) { Name = "first" };
        var third = new Texture2D(1, 1) { Name = "third" };
        var dir = new Texture2D(1, 1);
        // Slot 1 holds only a shadow mask, so a renderer using it must get no colour lightmap
        // although the slot exists.
        SceneLighting.Lightmaps = [new LightmapData { Color = first, Directional = dir }, new LightmapData { ShadowMask = dir }, new LightmapData { Color = third }];
        var placement = new Vector4(0.5f, 0.25f, 0.1f, 0.2f);
        // Valid slots are 0 to 2; 3 and -1 fall outside on either side and must give no texture
        // without failing.
        var rows = new (string Name, int Index, Texture? Expected)[]
        {
            ("slot 0", 0, first),
            ("slot without a colour lightmap", 1, null),
            ("slot 2", 2, third),
            ("beyond the list", 3, null),
            ("not lightmapped", -1, null),
        };
        foreach (var (name, index, _) in rows)
        {
            var r = Cube(name, new Vector3(0, 0, 5), new Material(Shaders.Lit));
            r.LightmapIndex = index;
            r.LightmapScaleOffset = placement;
        }

        _f.Step();
        // Keyed by renderer name, so a second draw of the same cube would throw here.
        var draws = _f.Device.MeshDraws.ToDictionary(d => d.Renderer!.Name);
        foreach (var (name, _, expected) in rows)
        {
            var values = draws[name].Values;
            // Compares by reference inside Assert.True so that the row's name can serve as the
            // failure message.
            Assert.True(ReferenceEquals(expected, values["lightmapTexture"]), name);
            // The flag follows the texture, while the scale and offset are passed on even when
            // there is no lightmap.
            Assert.Equal(expected is null ? 0f : 1f, values["lightmapEnabled"]);
            Assert.Equal(placement, values["lightmapScaleOffset"]);
        }

        // The list is the world's and copied both ways; none clears it.
        var read = SceneLighting.Lightmaps!;
        // Replaces an entry in the array that was read; the next read still gives the first
        // texture.
        read[0] = new LightmapData();
        Assert.Same(first, SceneLighting.Lightmaps![0].Color);
        SceneLighting.Lightmaps = null;
        Assert.Null(SceneLighting.Lightmaps);
        _f.Step();
        Assert.All(_f.Device.MeshDraws, d => Assert.Null(d.Values["lightmapTexture"]));
        using (new EngineFixture())
        {
            Assert.Null(SceneLighting.Lightmaps);
        }
    }

    /// <summary>
    /// Linear fog keeps (end - distance) / (end - start), held between 0 and 1: (30 - 20) / (30 -
    /// 10) = 0.5, while distance 5 gives 1.25 and becomes 1. The exponential modes use density
    /// times distance, squared in the last: 0.1 * 20 = 2, squared is 4, so e^-4 is kept.
    /// </summary>
    [Theory]
    [InlineData(FogMode.Linear, 0f, 10f, 30f, 20f, 0.5f)]
    [InlineData(FogMode.Linear, 0f, 10f, 30f, 5f, 1f)] // before the start
    [InlineData(FogMode.Linear, 0f, 10f, 30f, 45f, 0f)] // past the end
    [InlineData(FogMode.Exponential, 0.1f, 0f, 0f, 10f, 0.36787944f)] // e^-1
    [InlineData(FogMode.Exponential, 0.05f, 0f, 0f, 0f, 1f)]
    [InlineData(FogMode.ExponentialSquared, 0.1f, 0f, 0f, 10f, 0.36787944f)] // e^-(1²)
    [InlineData(FogMode.ExponentialSquared, 0.1f, 0f, 0f, 20f, 0.01831564f)] // e^-4
    public void FogFactorsFollowTheirModes(FogMode mode, float density, float start, float end, float distance, float kept)
    {
        (SceneFog.Mode, SceneFog.Density, SceneFog.Start, SceneFog.End) = (mode, density, start, end);
        Assert.Equal(1f, SceneFog.Factor(distance)); // off by default
        SceneFog.Enabled = true;
        Assert.Equal(kept, SceneFog.Factor(distance), 5);
    }

    [Fact]
    public void FogReachesEveryDrawAsEngineUniforms()
    {
        Camera();
        Cube("cube", new Vector3(0, 0, 5), new Material(Shaders.Unlit));
        (SceneFog.Color, SceneFog.Mode, SceneFog.Density, SceneFog.Start, SceneFog.End) = (Color.Red, FogMode.ExponentialSquared, 0.2f, 1f, 9f);
        _f.Step();
        // The components are mode, density, start and end. Only the mode drops to 0 while fog is
        // off; the others are still sent.
        Assert.Equal(new Vector4(0, 0.2f, 1, 9), Assert.Single(_f.Device.MeshDraws).Values["fogParams"]); // mode 0: off
        SceneFog.Enabled = true;
        _f.Step();
        var values = Assert.Single(_f.Device.MeshDraws).Values;
        // Enabling the exponential squared mode turns the first component into 3 and leaves the
        // rest as they were.
        Assert.Equal(new Vector4(3, 0.2f, 1, 9), values["fogParams"]);
        Assert.Equal(Color.Red.ToVector4(), values["fogColor"]);
    }
}
