using System.Numerics;
using Tolvo.Engine;
using Tolvo.TestKit;

namespace Tolvo.Framework.Tests.Core;

public sealed class CToolTextTests
{
    [Theory]
    [InlineData("hi", "ff0000", "<color=#ff0000>hi</color>")]
    [InlineData("hi", "", "hi")]
    [InlineData("hi", null, "hi")]
    [InlineData("", "ff0000", "")]
    [InlineData(null, "ff0000", null)]
    [InlineData(null, null, null)]
    public void Rich(string? msg, string? color, string? expected) => Assert.Equal(expected, CTool.Rich(msg, color));

    // The text is read as "#" + color + "ff": 3, 4, 6 or 8 digits in all are RGB, RGBA, RRGGBB, RRGGBBAA.
    [Theory]
    [InlineData("ff0000", 1f, 0f, 0f, 1f)]
    [InlineData("00ff80", 0f, 1f, 128 / 255f, 1f)]
    [InlineData("0", 0f, 1f, 1f, 1f)]
    [InlineData("12", 0x11 / 255f, 0x22 / 255f, 1f, 1f)]
    [InlineData("1234", 0x12 / 255f, 0x34 / 255f, 1f, 1f)]
    [InlineData("ff000080", 0f, 0f, 0f, 0f)]
    [InlineData("f00", 0f, 0f, 0f, 0f)]
    [InlineData("zz0000", 0f, 0f, 0f, 0f)]
    [InlineData("", 0f, 0f, 0f, 0f)]
    public void ConvertColor(string color, float r, float g, float b, float a)
    {
        var c = CTool.ConvertColor(color);
        Assert.Equal(r, c.R, 4);
        Assert.Equal(g, c.G, 4);
        Assert.Equal(b, c.B, 4);
        Assert.Equal(a, c.A, 4);
    }

    [Theory]
    [InlineData("kitten", "sitting", 1f - 3f / 7f)]
    [InlineData("same", "same", 1f)]
    [InlineData("abc", "xyz", 0f)]
    [InlineData("abc", "", 0f)]
    [InlineData("Abc", "abc", 1f - 1f / 3f)]
    [InlineData("", "", 1f)]
    public void CompareStr(string a, string b, float expected)
    {
        Assert.Equal(expected, CTool.CompareStr(a, b), 5);
        Assert.Equal(expected, CTool.CompareStr(b, a), 5);
    }

    [Theory]
    [InlineData("A", "%41")]
    [InlineData(" ", "%20")]
    [InlineData("\n", "%0a")]
    [InlineData("é", "%c3%a9")]
    [InlineData("中", "%e4%b8%ad")]
    [InlineData("", "")]
    public void UrlEncodeEscapesEveryByteWithTwoDigits(string text, string expected) =>
        Assert.Equal(expected, CTool.UrlEncode(text));

    public static TheoryData<Vector3[], float, Vector3> InterpCases => new()
    {
        { [new(0, 0, 0), new(1, 2, 3), new(4, 5, 6), new(9, 9, 9)], 0f, new(1, 2, 3) },
        { [new(0, 0, 0), new(1, 2, 3), new(4, 5, 6), new(9, 9, 9)], 1f, new(4, 5, 6) },
        // Evenly spaced points on a line: the curve is the line itself.
        { [new(0, 0, 0), new(1, 0, 0), new(2, 0, 0), new(3, 0, 0), new(4, 0, 0)], 0.25f, new(1.5f, 0, 0) },
        { [new(0, 0, 0), new(1, 0, 0), new(2, 0, 0), new(3, 0, 0), new(4, 0, 0)], 1f, new(3, 0, 0) },
        // Midpoint of one segment: (-a + 9b + 9c - d) / 16.
        { [new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0)], 0.5f, new(0.5f, 1.125f, 0) },
    };

    [Theory]
    [MemberData(nameof(InterpCases))]
    public void InterpFollowsTheCatmullRomCurve(Vector3[] pts, float t, Vector3 expected)
    {
        float x = -1, y = -1, z = -1;
        CTool.Interp(pts, t, ref x, ref y, ref z);
        Assert.Equal(expected.X, x, 4);
        Assert.Equal(expected.Y, y, 4);
        Assert.Equal(expected.Z, z, 4);
    }

    [Fact]
    public void InterpWithoutEnoughPointsLeavesTheResults()
    {
        float x = 7, y = 8, z = 9;
        CTool.Interp(null, 0.5f, ref x, ref y, ref z);
        CTool.Interp([Vector3.One, Vector3.Zero], 0.5f, ref x, ref y, ref z);
        Assert.Equal((7f, 8f, 9f), (x, y, z));
    }

    [Fact]
    public void TimeScaleAndPauseDriveTheEngineTimeScale()
    {
        using var f = new EngineFixture();
        try
        {
            CTool.TimeScale = 0.5f;
            Assert.Equal(0.5f, Time.TimeScale);
            CTool.Paused = true;
            Assert.Equal(0f, Time.TimeScale);
            CTool.TimeScale = 2f;
            Assert.Equal(2f, Time.TimeScale);
            Assert.True(CTool.Paused);
            CTool.Paused = false;
            Assert.Equal(2f, Time.TimeScale);
            CTool.TimeScale = 0.5f;
            CTool.Paused = true;
            CTool.Paused = false;
            Assert.Equal(0.5f, Time.TimeScale);
        }
        finally
        {
            CTool.bpause = false;
            CTool.timescale = 1f;
        }
    }

    [Theory]
    [InlineData(@"C:\proj\Assets\a\b.png", "Assets/a/b.png")]
    [InlineData("/home/p/Assets/x.prefab", "Assets/x.prefab")]
    [InlineData(@"no\assets\here", "no/assets/here")]
    public void ChangeFullPathToTolvoPath(string full, string expected) =>
        Assert.Equal(expected, CTool.ChangeFullPathToTolvoPath(full));

    [Theory]
    [InlineData("a/b.PNG", true)]
    [InlineData("a/b.png", true)]
    [InlineData("a.prefab", true)]
    [InlineData("a/b.txt", false)]
    [InlineData("", false)]
    [InlineData("png", false)]
    public void IsAssetBundlesSuffix(string path, bool expected) => Assert.Equal(expected, Common.IsAssetBundlesSuffix(path));
}
