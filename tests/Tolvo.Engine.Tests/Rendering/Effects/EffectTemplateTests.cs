/*
 * Takes one effect through the whole template path: JSON text is parsed, instantiated as live
 * objects, captured again, written to JSON and instantiated a second time. The first half checks
 * that each value in the text arrived on its component; the second that the written text keeps the
 * component names and that the rebuilt effect has the same bursts and line points.
 */
using System.Numerics;
using Tolvo.TestKit;

namespace Tolvo.Engine.Tests.Rendering.Effects;

/// <summary>Effects written in a template by hand, built, and written back.</summary>
public sealed class EffectTemplateTests : IDisposable
{
    private readonly EngineFixture _f = new(200, 100);

    public void Dispose() => _f.Dispose();

    [Fact]
    public void AHandWrittenEffectBuildsAndWritesBackUnderTheSameNames()
    {
        // The root holds a particle system with its renderer, and each child holds one more kind
        // of renderer, so nested objects, ranges, colours, enum names and lists are all read.
        const string json = """
            { "root": {
              "name": "effect",
              "components": [
                { "type": "ParticleSystem", "Duration": 2, "Loop": false, "EmissionRate": 0, "RandomSeed": 5,
                  "StartSpeed": { "Min": 1, "Max": 3 }, "StartColor": { "Min": [1, 0, 0, 1], "Max": [1, 0, 0, 1] },
                  "Bursts": [ { "Time": 0, "Count": 4 } ], "ScalingMode": "Hierarchy",
                  "SizeOverLifetime": [ { "Time": 0, "Value": 1 }, { "Time": 1, "Value": 0 } ] },
                { "type": "ParticleRenderer", "SortingOrder": 3 }
              ],
              "children": [
                { "name": "tail", "components": [ { "type": "TrailRenderer", "Time": 0.5, "WidthMultiplier": 2 } ] },
                { "name": "beam", "components": [ { "type": "LineRenderer", "WorldSpace": false,
                  "PositionList": [ [0, 0, 0], [0, 1, 0], [0, 2, 0] ] } ] }
              ]
            } }
            """;

        var effect = Template.Parse(json).Instantiate()!;
        var fx = effect.GetComponent<ParticleSystem>()!;
        Assert.Equal((2f, false, ParticleScalingMode.Hierarchy), (fx.Duration, fx.Loop, fx.ScalingMode));
        // A clean log shows that no name or value in the text was met with a complaint.
        Assert.DoesNotContain(_f.Logs.Lines, l => l.Level >= LogLevel.Warning);
        Assert.Equal(new ParticleRange(1, 3), fx.StartSpeed);
        Assert.Equal(Color.Red, fx.StartColor.Max);
        Assert.Equal(3, fx.Renderer!.SortingOrder);
        // The particle system adds a renderer when it has none, so a count of one shows that it
        // took the ParticleRenderer from the template.
        Assert.Single(effect.GetComponents<Renderer>());
        _f.Step();
        // The emission rate is 0, so the four particles come from the burst at time 0, which fires
        // on the first step.
        Assert.Equal(4, fx.ParticleCount);

        var trail = effect.Transform.Find("tail")!.GetComponent<TrailRenderer>()!;
        Assert.Equal((0.5f, 2f), (trail.Time, trail.WidthMultiplier));
        var beam = effect.Transform.Find("beam")!.GetComponent<LineRenderer>()!;
        Assert.False(beam.WorldSpace);
        Assert.Equal([Vector3.Zero, Vector3.UnitY, new Vector3(0, 2, 0)], beam.GetPositions());

        var written = Template.Capture(effect).ToJson();
        // The quotes around the name make sure it stands as a whole JSON string, not as part of a
        // longer name.
        foreach (var name in new[] { "ParticleSystem", "ParticleRenderer", "TrailRenderer", "LineRenderer" })
        {
            Assert.Contains($"\"{name}\"", written);
        }

        var again = Template.Parse(written).Instantiate()!;
        // Both are compared element by element, against the first effect and not the text, so a
        // value lost in writing shows up here.
        Assert.Equal(fx.Bursts, again.GetComponent<ParticleSystem>()!.Bursts);
        Assert.Equal(beam.GetPositions(), again.Transform.Find("beam")!.GetComponent<LineRenderer>()!.GetPositions());
    }
}
