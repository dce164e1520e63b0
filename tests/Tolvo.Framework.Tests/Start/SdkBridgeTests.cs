/*
 * Tests the bridge between scripts and the native SDK layer. Calls go out through Sdk.callSDK,
 * which returns a string at once; replies arrive later as JSON, on a stepped frame, at the Sdk
 * component placed by InitManager, and go to the static sdk_callback with their GameMethod number.
 * The constructor points that callback at a list, and Dispose clears it because it is shared by
 * the whole process. RefreshGps uses the same callback without a native call.
 */
using Tolvo.Engine;
using Tolvo.TestKit;

namespace Tolvo.Framework.Tests.Start;

public sealed class SdkBridgeTests : IDisposable
{
    private readonly EngineFixture _f = new();
    private readonly List<(int Method, string Text)> _got = [];

    public SdkBridgeTests()
    {
        Sdk.sdk_callback = (m, t) => _got.Add((m, t));
    }

    public void Dispose()
    {
        Sdk.sdk_callback = null;
        _f.Dispose();
    }

    private static SceneObject MainCamera(string name = "UICamera")
    {
        var cam = new SceneObject(name) { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        return cam;
    }

    [Fact]
    public void Native_replies_reach_the_scripts_handler_through_the_bridge_on_the_main_camera()
    {
        var cam = MainCamera();
        Sdk.InitManager();
        // A repeated call must find the existing component, or each reply would be handled twice.
        Sdk.InitManager();
        Assert.Single(cam.GetComponents<Sdk>());
        Assert.Same(cam.GetComponent<Sdk>(), Sdk.mIns);

        var sdk = _f.Platform.NativeSdk;
        // The reply carries method 5 though it answers call 3, so the number handed to the
        // callback is shown to come from the JSON.
        const string reply = """{"GameMethod":5,"x":1,"token":"secret-token"}""";
        sdk.SetReturn(3, "ok");
        sdk.SetReply(3, reply);
        Assert.Equal("ok", Sdk.callSDK(3, "login"));
        Assert.Equal("", Sdk.callSDK(4, "other"));
        Assert.Equal([(3, "login"), (4, "other")], sdk.Calls);
        // A reply is not delivered inside the call that caused it; it waits for the next frame.
        Assert.Empty(_got);

        _f.Step();
        Assert.Equal([(5, reply)], _got);
        var line = Assert.Single(_f.Logs.Infos, l => l.StartsWith("sdkCallBack param:", StringComparison.Ordinal));
        // Only the method and the length are logged, which keeps the token in the reply out of the
        // log.
        Assert.Equal("sdkCallBack param: GameMethod 5, length " + reply.Length, line);
        Assert.DoesNotContain(_f.Logs.Lines, l => l.Message.Contains("secret-token", StringComparison.Ordinal));
    }

    /// <summary>
    /// The rows are text that is no JSON, an array, a number given as a string, a fraction, and an
    /// object without the key. Each is logged and then dropped.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("""{"GameMethod":"5"}""")]
    [InlineData("""{"GameMethod":5.5}""")]
    [InlineData("""{"x":1}""")]
    public void A_reply_without_an_integer_GameMethod_is_logged_and_not_passed_on(string reply)
    {
        MainCamera();
        Sdk.InitManager();
        _f.Platform.NativeSdk.SendReply(reply);
        _f.Step();
        Assert.Empty(_got);
        Assert.Contains(_f.Logs.Infos, l => l.StartsWith("sdkCallBack param:", StringComparison.Ordinal));
    }

    [Fact]
    public void The_native_handle_is_released_when_the_call_raises_and_the_error_reaches_the_caller()
    {
        var sdk = _f.Platform.NativeSdk;
        sdk.SetFailure(8, "native crash");
        var e = Assert.Throws<NativeCallException>(() => Sdk.callSDK(8, ""));
        Assert.Equal("native crash", e.Message);
        // The handle count must return to zero on the failing path as well as on the normal one
        // below.
        Assert.Equal(0, sdk.OpenHandles);
        Assert.Equal("", Sdk.callSDK(9, ""));
        Assert.Equal(0, sdk.OpenHandles);

        Sdk.JavaClass = "com.example.Missing";
        try
        {
            Assert.Throws<NativeCallException>(() => Sdk.callSDK(1, ""));
        }
        finally
        {
            // JavaClass is static, so it is restored even when the assertion fails; otherwise
            // later tests would call a missing class.
            Sdk.JavaClass = NativeSdkLayer.ClassName;
        }
    }

    [Fact]
    public void Without_a_main_camera_the_bridge_goes_on_a_kept_object_and_still_gets_replies()
    {
        Sdk.InitManager();
        var sdk = Assert.IsType<Sdk>(Sdk.mIns);
        Assert.Equal(Sdk.FallbackObjectName, sdk.SceneObject.Name);
        // The fallback object has to survive scene loads, since no camera carries the bridge.
        Assert.True(sdk.SceneObject.KeepAcrossSceneLoads);
        Assert.True(_f.Logs.Contains("no main camera"));

        _f.Platform.NativeSdk.SendReply("""{"GameMethod":2}""");
        _f.Step();
        Assert.Equal(2, Assert.Single(_got).Method);

        // Destroying the component clears mIns, so no later call finds a dead bridge.
        EngineObject.DestroyImmediate(sdk.SceneObject);
        Assert.Null(Sdk.mIns);
    }

    [Fact]
    public void RefreshGps_sends_the_stored_fix_as_method_999_and_nothing_without_a_GPSInfo()
    {
        var plain = new SceneObject("plain");
        UGPSInfo.RefreshGps(plain);
        UGPSInfo.RefreshGps(null);
        Assert.Empty(_got);

        var holder = new SceneObject("gps");
        var gps = holder.AddComponent<GPSInfo>()!;
        UGPSInfo.RefreshGps(holder);
        var (method, text) = Assert.Single(_got);
        Assert.Equal(999, method);
        // A holder whose fix is still (0, 0) sends it all the same; only a missing GPSInfo or a
        // null object sends nothing.
        AssertReply(text, 0, 0);

        gps.latitude = 31.25f;
        gps.longitude = -121.5f;
        UGPSInfo.RefreshGps(holder);
        AssertReply(_got[1].Text, 31.25, -121.5);
    }

    /// <summary>
    /// Compares the key order too, so a reordered reply fails. The coordinates used are exact in
    /// binary, so comparing a float's value with a double is exact.
    /// </summary>
    private static void AssertReply(string text, double latitude, double longitude)
    {
        var reply = JsonValue.Parse(text)!;
        Assert.Equal(["latitude", "longitude", "GameMethod"], reply.Keys);
        Assert.Equal(latitude, (double)reply["latitude"]!);
        Assert.Equal(longitude, (double)reply["longitude"]!);
        Assert.Equal(999, (int)reply["GameMethod"]!);
    }

    [Fact]
    public void The_hardware_address_is_the_first_not_empty_or_the_one_described_en0()
    {
        Assert.Equal("A1B2", Sdk.FirstHardwareAddress([("lo", ""), ("eth0", "A1B2"), ("eth1", "C3D4")]));
        // The entry described as en0 ends the search even when its address is empty, so C3D4 is
        // not reached.
        Assert.Equal("", Sdk.FirstHardwareAddress([("lo", ""), ("en0", ""), ("eth1", "C3D4")]));
        Assert.Equal("", Sdk.FirstHardwareAddress([("lo", "")]));
        // The real address depends on the machine, so only null is ruled out.
        Assert.NotNull(Sdk.GetMacAddress());
    }
}
