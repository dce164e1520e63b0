/*
 * Checks how a skeleton's JSON is read: which faults are refused and with what message, what a
 * good file yields, and what happens to pictures on a second texture. Doc and Animation assemble
 * small files from valid defaults, so a row in MalformedFiles spells out just the section it
 * spoils. ArmSkeleton.InMemory turns such text into skeleton data, whose Definition is null and
 * whose DefinitionError holds the reason when reading fails. The fixture records the log lines
 * that the tests compare with that reason.
 */
using System.Text;
using Tolvo.TestKit;
using Tolvo.TestKit.Skeletons;
using Tolvo.TestKit.UI;

namespace Tolvo.Engine.Tests.Skeletons;

public sealed class SkeletonFormatTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The defaults depend on one another: the slot names bone "root" and picture "upper", and the
    /// picture names slot "s". Renaming one of them breaks the rows that keep the others.
    /// </summary>
    private const string OneBone = """{ "name": "root" }""";
    private const string OneSlot = """{ "name": "s", "bone": "root", "picture": "upper" }""";
    private const string OnePicture = """{ "slot": "s", "name": "upper" }""";

    /// <summary>
    /// Each argument is the inside of a JSON list, without its brackets, so several entries are
    /// joined with commas and an empty string gives an empty list.
    /// </summary>
    private static string Doc(string bones = OneBone, string slots = OneSlot, string pictures = OnePicture, string animations = "") =>
        $$"""{ "bones": [{{bones}}], "slots": [{{slots}}], "pictures": [{{pictures}}], "animations": [{{animations}}] }""";

    /// <summary>
    /// Takes the members that follow the name, without outer braces. With no timelines the comma
    /// must go too, or the text would not be valid JSON.
    /// </summary>
    private static string Animation(string timelines) => timelines.Length == 0 ? """{ "name": "a" }""" : $$"""{ "name": "a", {{timelines}} }""";

    /// <summary>
    /// Some rows hold a second fault, so they also fix the order of the checks. Spoiling the bones
    /// leaves slot "s" without its bone "root", yet the bone is reported; a picture on slot "t"
    /// leaves "s" without "upper", yet the picture is reported. Other rows mark limits: 1e60 is
    /// valid JSON but too large for a float, parents must come before their children, and key times
    /// may be neither negative nor falling.
    /// </summary>
    public static TheoryData<string, string> MalformedFiles => new()
    {
        { "{ \"bones\": [", "not valid JSON" },
        { "[]", "not a JSON object" },
        { "{ \"slots\": [] }", "no \"bones\" list" },
        { Doc(bones: ""), "\"bones\" is empty" },
        { Doc(bones: """{ "x": 1 }"""), "bone 0 has no \"name\" text" },
        { Doc(bones: """{ "name": "root" }, { "name": "root" }"""), "bone 'root' is defined twice" },
        { Doc(bones: """{ "name": "arm", "parent": "hand" }, { "name": "hand" }"""), "names parent 'hand', which is not a bone defined before it" },
        { Doc(bones: """{ "name": "root", "x": "10" }"""), "\"x\" of bone 'root' is not a finite number" },
        { Doc(bones: """{ "name": "root", "rotation": 1e60 }"""), "\"rotation\" of bone 'root' is not a finite number" },
        { Doc(slots: """{ "name": "s", "bone": "none" }"""), "slot 's' names bone 'none'" },
        { Doc(slots: """{ "name": "s", "bone": "root", "color": [1, 1] }"""), "colour of slot 's' is not a list of three or four numbers" },
        { Doc(slots: """{ "name": "s", "bone": "root", "picture": "other" }"""), "slot 's' shows picture 'other', which slot 's' does not have" },
        { Doc(pictures: """{ "slot": "t", "name": "upper" }"""), "picture 0 names slot 't'" },
        { Doc(pictures: OnePicture + ", " + OnePicture), "picture 'upper' of slot 's' is defined twice" },
        { Doc(pictures: """{ "slot": "s", "name": "upper", "sprite": "nowhere" }"""), "shows sprite 'nowhere', which is missing" },
        { Doc(animations: Animation("\"bones\": [ { \"bone\": \"elbow\", \"rotate\": [] } ]")), "animation 'a' animates bone 'elbow'" },
        { Doc(animations: Animation("\"bones\": [ { \"bone\": \"root\", \"rotate\": [] } ]")), "\"rotate\" is not a list of keys" },
        { Doc(animations: Animation("\"bones\": [ { \"bone\": \"root\", \"rotate\": [ { \"time\": 1 }, { \"time\": 0.5 } ] } ]")), "key 1 needs a \"time\"" },
        { Doc(animations: Animation("\"bones\": [ { \"bone\": \"root\", \"scale\": [ { \"time\": -1 } ] } ]")), "key 0 needs a \"time\"" },
        { Doc(animations: Animation("\"bones\": [ { \"bone\": \"root\", \"translate\": [ { \"time\": 0, \"stepped\": 1 } ] } ]")), "\"stepped\" of animation 'a'" },
        { Doc(animations: Animation("\"slots\": [ { \"slot\": \"s\", \"picture\": [ { \"time\": 0, \"name\": \"fist\" } ] } ]")), "shows picture 'fist', which slot 's' does not have" },
        { Doc(animations: Animation("\"slots\": [ { \"slot\": \"s\", \"color\": [ { \"time\": 0 } ] } ]")), "has no \"color\"" },
        { Doc(animations: Animation("") + ", " + Animation("")), "animation 'a' is defined twice" },
    };

    [Theory]
    [MemberData(nameof(MalformedFiles))]
    public void MalformedFilesAndMissingSpritesFailWithTheirReasonOnce(string json, string reason)
    {
        var data = ArmSkeleton.InMemory(json);
        Assert.Null(data.Definition);
        // The second read must fail as quietly as it can: the log is compared below with a list of
        // exactly one message, so a repeated entry fails the test.
        Assert.Null(data.Definition);
        Assert.Contains(reason, data.DefinitionError);
        Assert.StartsWith("skeleton 'arm'", data.DefinitionError);
        Assert.Equal([data.DefinitionError], _f.Logs.Errors);
    }

    [Fact]
    public void TheFixtureReadsWithItsHierarchyAndDurations()
    {
        var whole = ArmSkeleton.InMemory().Definition!;
        Assert.Equal(["root", "upper", "lower"], whole.Bones.Select(b => b.Name));
        Assert.Equal(["upper", "lower"], whole.Slots.Select(s => s.Name));
        Assert.Equal(["turn", "wave", "still"], whole.Animations.Select(a => a.Name));
        Assert.Equal([1f, 1f, 0f], whole.Animations.Select(a => a.Duration));
        // The parent link is the very object in the Bones list, not an equal copy.
        Assert.Same(whole.Bones[1], whole.Bones[2].Parent);
        Assert.Equal("upper", whole.FindSlot("upper")!.Picture!.Name);
        Assert.Null(whole.FindAnimation("none"));
    }

    [Fact]
    public void PicturesOnASecondTextureAreLoggedAndNotDrawn()
    {
        var atlas = ArmSkeleton.Atlas();
        // Two atlases with the same content but separate identity: textures are told apart by
        // reference, so "lower" counts as lying on another texture.
        var other = ArmSkeleton.Atlas();
        var sprites = new Dictionary<string, Sprite>
        {
            ["upper"] = Sprite.Create(atlas, new Rect(0, 0, 16, 8), default),
            ["lower"] = Sprite.Create(other, new Rect(16, 0, 16, 8), default),
            ["fist"] = Sprite.Create(atlas, new Rect(32, 0, 16, 8), default),
        };
        // The last argument looks up sprites by name and returns null for a name it does not know.
        var data = new SkeletonData("arm", Encoding.UTF8.GetBytes(ArmSkeleton.Json), n => sprites.GetValueOrDefault(n));
        var definition = data.Definition!;
        Assert.Same(atlas, definition.Texture);
        Assert.Equal([true, false, true], definition.Pictures.Select(p => p.Drawable));
        Assert.Contains(_f.Logs.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("1 picture(s) lie on another texture"));

        var image = UiBuilder.Add<SkeletonImage>(UiBuilder.Rect(UiBuilder.Canvas(), "arm"));
        image.Asset = data;
        image.Initialize(false);
        _f.Step();
        // Two slots show pictures, but four vertices make one quad. Its first x of 0 shows that it
        // is the upper arm, since the lower one starts at 100.
        Assert.Equal(4, image.MeshVertices.Length);
        Assert.Equal(0f, image.MeshVertices[0].Position.X);
    }
}
