/*
 * Checks PlayerShadow, which gathers a character's materials on the shadow shader, feeds them six
 * values each frame from its light and position, and swaps their shader for a short hit flash.
 * Content has to be loaded before the component is added, since it looks its shaders up when it
 * wakes; FindMats then fills mMatList, on which the feed and the flashes work. The tests build
 * characters with Character and Shadow, step game time and read the materials back through Own.
 * Others leave out one or both shaders, copy a character, or go through the Lua helpers.
 */
using System.Numerics;
using Tolvo.Engine;
using Tolvo.Engine.Lua;
using Tolvo.Pack;
using Tolvo.TestKit;

namespace Tolvo.Framework.Tests.Effects;

/// <summary>The character shadow on the game's shipped shaders, headless: parameters, collection, hit flashes and the scripts' helpers.</summary>
public sealed class PlayerShadowTests : IDisposable
{
    /// <summary>
    /// Listed in the order in which the component first sets them, because one test compares the
    /// whole sequence.
    /// </summary>
    private static readonly string[] SixProperties = ["_Alpha", "_XRayColor", "_WorldPos", "_ShadowProjDir", "_ShadowPlane", "_ShadowFadeParams"];

    private readonly EngineFixture _f = new();

    public void Dispose()
    {
        // Runs before the bundles are unloaded, and only if a ShaderManager exists.
        ShaderManager.mIns?.Launch();
        AssetBundleManager.UnLoadAllAssetBundles();
        _f.Dispose();
    }

    /// <summary>
    /// Looked up by name on each read, so it is usable only after the content has been loaded.
    /// </summary>
    private static Shader Default => ShaderManager.GetShaderFromName(PlayerShadow.DefaultShaderName)!;

    private static Shader Hit => ShaderManager.GetShaderFromName(PlayerShadow.HitShaderName)!;

    /// <summary>
    /// The bundle's own material, shared by every character built from it. The component must work
    /// on instances and leave this one unchanged.
    /// </summary>
    private static Material Shipped => (Material)AssetBundleManager.LoadAsset(PlayerShadowContent.Bundle, PlayerShadowContent.Material)!;

    /// <summary>
    /// Game time, which stands still while TimeScale is 0.
    /// </summary>
    private double Now => _f.Player.Time.GameTime;

    private static SceneObject Character(string name, Vector3 at, params Material?[] slots)
    {
        var root = new SceneObject(name);
        root.Transform.Position = at;
        var r = root.AddComponent<MeshRenderer>()!;
        r.Mesh = Mesh.CreateCube();
        r.Materials = slots;
        return root;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }

    /// <summary>
    /// The character is active, so the component wakes inside AddComponent and looks up its shaders
    /// there. FindMats is a separate call because waking alone collects nothing.
    /// </summary>
    private static PlayerShadow Shadow(SceneObject character)
    {
        var shadow = character.AddComponent<PlayerShadow>()!;
        shadow.FindMats();
        return shadow;
    }

    /// <summary>
    /// Reads what is in the slot now. After FindMats that is the renderer's own instance if the
    /// slot was on the shadow shader; otherwise it is the material that was put in.
    /// </summary>
    private static Material Own(SceneObject obj, int slot = 0) => obj.GetComponent<Renderer>()!.Materials[slot]!;

    /// <summary>
    /// The feed depends on a light while the flash does not, so the two are checked apart: first
    /// without a light, then with one, and finally after the light is gone.
    /// </summary>
    [Fact]
    public void A_lit_character_gets_the_six_values_in_order_and_an_unlit_one_none()
    {
        PlayerShadowContent.Load();
        var hero = Character("hero", new Vector3(2, 0.5f, 3), new Material(Default));
        var shadow = Shadow(hero);
        var own = Own(hero);

        // No light: nothing is fed, a float is not set (nor later), but a flash still switches the shader.
        _f.Step();
        shadow.SetFloatVal("_Cut", 2);
        // Without a light SetFloatVal is dropped and not kept for later, which is why _Cut is also
        // absent from the exact list checked after the light is set.
        Assert.Empty(own.SetPropertyNames);
        shadow.SetHightLight(0, 300);
        Assert.Same(Hit, own.Shader);

        shadow.mLight = PlayerShadowContent.Light(new Vector3(0, -1, 0));
        _f.Step();
        Assert.Equal(SixProperties, own.SetPropertyNames);
        Assert.Equal(0.23f, own.GetFloat("_Alpha"));
        Assert.Equal(new Color(0, 1, 1, 1), own.GetColor("_XRayColor"));
        Assert.Equal(new Vector4(2, 0.5f, 3, 0), own.GetVector("_WorldPos"));
        var dir = own.GetVector("_ShadowProjDir");
        // The direction is compared with a small tolerance because it passes through the light's
        // rotation; W has to be exactly 0.
        Assert.True(Vector4.Distance(new Vector4(0, -1, 0, 0), dir) < 1e-6f && dir.W == 0, $"direction {dir}");
        // A level plane through the character's position: the normal points up and W is its
        // height, here 0.5. After the move to height 2 below, W becomes 2.
        Assert.Equal(new Vector4(0, 1, 0, 0.5f), own.GetVector("_ShadowPlane"));
        Assert.Equal(new Vector4(1, 0.9f, 0.8f, 0.7f), own.GetVector("_ShadowFadeParams"));

        shadow.SetFloatVal("_Cut", 3);
        shadow.SetAlpha(0.5f);
        hero.Transform.Position = new Vector3(-1, 2, 0);
        _f.Step();
        Assert.Equal((3f, 0.5f), (own.GetFloat("_Cut"), own.GetFloat("_Alpha")));
        Assert.Equal(new Vector4(0, 1, 0, 2), own.GetVector("_ShadowPlane"));

        // A light switched off or destroyed stops the feed; the last values stay.
        EngineObject.DestroyImmediate(shadow.mLight);
        // Moved after the light has gone, so a feed that went on would show up as a changed
        // _WorldPos.
        hero.Transform.Position = Vector3.Zero;
        _f.Step();
        Assert.Equal(new Vector4(-1, 2, 0, 0), own.GetVector("_WorldPos"));
    }

    /// <summary>
    /// Fixes which materials are collected and in what order, and that source materials shared with
    /// other characters are never written to.
    /// </summary>
    [Fact]
    public void FindMats_collects_own_instances_on_the_shadow_shader_skinned_renderers_first()
    {
        PlayerShadowContent.Load();
        var a = Shipped;
        var b = new Material(Shaders.Unlit);
        var hero = Character("hero", Vector3.Zero, a);
        var skin = Child(hero, "skin").AddComponent<SkinnedMeshRenderer>()!;
        skin.SharedMesh = Mesh.CreateCube();
        // One slot on the shadow shader and one on another, so the selection has to be made per
        // slot and not per renderer.
        skin.Materials = [a, b];
        var hidden = Child(hero, "hidden");
        hidden.AddComponent<MeshRenderer>()!.Materials = [a];
        hidden.SetActive(false);
        var other = Character("other", new Vector3(5, 0, 0), a);

        var shadow = Shadow(hero);
        var skinA = skin.Materials[0]!;
        var meshA = Own(hero);
        // The skinned child comes before the renderer on the root, although the root is higher in
        // the hierarchy.
        Assert.Equal([skinA, meshA], shadow.mMatList);
        Assert.All(shadow.mMatList, m => Assert.NotSame(a, m));
        // The inactive child is passed over and still holds the source material itself, not an
        // instance.
        Assert.Same(a, hidden.GetComponent<Renderer>()!.Materials[0]);

        // A second call appends the same materials again; what they get each frame is the same.
        shadow.FindMats();
        // The list is not cleared first, and the slots already hold instances, so the same two
        // objects appear twice.
        Assert.Equal([skinA, meshA, skinA, meshA], shadow.mMatList);
        shadow.mLight = PlayerShadowContent.Light(new Vector3(0.5f, -1, 0.3f));
        _f.Step();
        Assert.Equal(new Vector4(0, 1, 0, 0), skinA.GetVector("_ShadowPlane"));
        Assert.Equal(0.23f, meshA.GetFloat("_Alpha"));

        // Only this character's instances change; the other shader's slot, the source and the other character don't.
        shadow.SetHightLight(0, 100);
        Assert.Same(Hit, skinA.Shader);
        Assert.Same(Hit, meshA.Shader);
        Assert.Same(Shaders.Unlit, skin.Materials[1]!.Shader);
        Assert.Empty(skin.Materials[1]!.SetPropertyNames);
        Assert.Same(Default, a.Shader);
        Assert.DoesNotContain("_Alpha", a.SetPropertyNames);
        Assert.Same(a, other.GetComponent<Renderer>()!.Material);

        // A destroyed renderer takes its instances with it: every operation skips them.
        EngineObject.DestroyImmediate(skin);
        shadow.SetFloatVal("_Cut", 1);
        // Enough frames for the 100 ms flash to run out; the reset has to get past the destroyed
        // instances to reach meshA.
        _f.StepFrames(10);
        Assert.True(skinA.IsDestroyed);
        Assert.Same(Default, meshA.Shader);
        // A negative length still switches the shader, but the reset comes with the next frame.
        shadow.SetHightLight(0, -5);
        _f.Step();
        Assert.Same(Default, meshA.Shader);
        Assert.Empty(_f.Logs.Errors);
    }

    /// <summary>
    /// A flash schedules its own reset and does not cancel earlier ones. With flashes at 0 and 0.2
    /// the first reset at 0.3 already restores the shader, while the one due at 0.5 is still
    /// pending. In the last row the second flash starts at 0.35, after that reset, so it is still
    /// on at 0.5.
    /// </summary>
    public static TheoryData<string, double[], int[], double, bool, bool> Flashes => new()
    {
        // flash start times, their lengths (ms), when to look, whether the hit shader is on then, whether a reset is pending
        { "one flash, before its end", [0], [300], 0.25, true, true },
        { "one flash, at its end", [0], [300], 0.3, false, false },
        { "a second flash ends at the first reset", [0, 0.2], [300, 300], 0.3, false, true },
        { "the second reset finds nothing to do", [0, 0.2], [300, 300], 0.5, false, false },
        { "a negative length ends at the next frame", [0], [-40], 0.05, false, false },
        { "a flash after the first ended", [0, 0.35], [300, 300], 0.5, true, true },
    };

    [Theory]
    [MemberData(nameof(Flashes))]
    public void Flashes_run_on_game_time_and_the_first_reset_ends_them_all(string name, double[] starts, int[] lengths, double lookAt, bool hit, bool pending)
    {
        PlayerShadowContent.Load();
        var hero = Character(name, Vector3.Zero, Shipped);
        var shadow = Shadow(hero);
        // Times are taken relative to this moment, so the cases do not depend on where the clock
        // stands after the set-up.
        var t0 = Now;
        for (var i = 0; i < starts.Length; i++)
        {
            // The start times of a case have to be in ascending order, since the clock only moves
            // forward.
            StepUntil(t0 + starts[i]);
            shadow.SetHightLight(1, lengths[i]);
        }

        StepUntil(t0 + lookAt);
        Assert.Same(hit ? Hit : Default, Own(hero).Shader);
        // The reset is a delayed call by method name, so a pending one can be seen even when the
        // shader is already back.
        Assert.Equal(pending, shadow.IsInvoking(nameof(PlayerShadow.ResetShader)));
    }

    [Fact]
    public void A_paused_game_holds_the_flash_and_a_material_moved_to_a_third_shader_stays_there()
    {
        PlayerShadowContent.Load();
        var hero = Character("hero", Vector3.Zero, Shipped, Shipped);
        var shadow = Shadow(hero);
        shadow.SetHightLight(0, 300);
        _f.Player.Time.TimeScale = 0;
        // Many frames pass, but game time does not move, so the reset never falls due.
        _f.StepFrames(120);
        Assert.Same(Hit, Own(hero).Shader);

        // Changed while the flash is on. The reset takes back only materials that are still on the
        // hit shader, so this slot keeps its new one.
        Own(hero, 1).Shader = Shaders.Lit;
        _f.Player.Time.TimeScale = 1;
        _f.Host.StepSeconds(0.35f);
        Assert.Same(Default, Own(hero).Shader);
        Assert.Same(Shaders.Lit, Own(hero, 1).Shader);
    }

    [Fact]
    public void Without_the_default_shader_the_component_stays_idle_even_after_the_content_comes()
    {
        // A failed lookup gives null and this material's shader is null as well; the two must not
        // be taken for a match.
        var hero = Character("hero", Vector3.Zero, new Material((Shader?)null), new Material(Shaders.Unlit));
        var shadow = Shadow(hero);
        shadow.mLight = PlayerShadowContent.Light(Vector3.UnitZ);
        shadow.SetHightLight(0, 100);
        _f.StepFrames(12);
        Assert.Empty(shadow.mMatList);
        Assert.Null(Own(hero).Shader);
        Assert.Same(Shaders.Unlit, Own(hero, 1).Shader);
        Assert.Single(_f.Logs.Lines, l => l.Message.Contains(PlayerShadow.DefaultShaderName, StringComparison.Ordinal));

        // The shaders are looked up only at wake: loading them later leaves this component idle.
        PlayerShadowContent.Load();
        // The material now qualifies, so the empty list below can only come from the component's
        // missing shader.
        Own(hero).Shader = Default;
        shadow.FindMats();
        Assert.Empty(shadow.mMatList);
    }

    /// <summary>
    /// Packs a bundle holding only the default shader, so that the component works normally except
    /// for the missing hit shader.
    /// </summary>
    [Fact]
    public void Without_the_hit_shader_flashes_change_nothing()
    {
        // The source folder is needed only for packing and is gone before the bundle is loaded
        // from its pack path.
        using (var content = new TempFolder())
        {
            var shaderFile = Path.Combine(GameFiles.ContentFolder, "base", "allres", "playershadow", "playershadow.shader");
            content.Write("allres/onlydefault/playershadow.shader", File.ReadAllText(shaderFile));
            Packer.Pack(content.Path, BundleMap.Parse("""{ "bundles": [ { "name": "onlydefault", "files": ["allres/onlydefault"] } ] }"""), PathTool.GetLoadABPackPath());
        }

        // The bundle manager is added by hand here, because this test does not go through
        // PlayerShadowContent.Load.
        ManagerCenter.AddManager<AssetBundleManager>();
        AssetBundleManager.LoadSyncAssetBundles(["onlydefault"]);
        var shader = ShaderManager.GetShaderFromName(PlayerShadow.DefaultShaderName)!;
        var hero = Character("hero", Vector3.Zero, new Material(shader), new Material(shader));
        var shadow = Shadow(hero);
        Assert.Equal(2, shadow.mMatList.Count);
        Assert.Single(_f.Logs.Lines, l => l.Message.Contains(PlayerShadow.HitShaderName, StringComparison.Ordinal));

        // A material whose shader is none does not count as being on the missing hit shader.
        Own(hero, 1).Shader = null;
        shadow.SetHightLight(0, 100);
        _f.Host.StepSeconds(0.2f);
        Assert.Same(shader, Own(hero).Shader);
        Assert.Null(Own(hero, 1).Shader);
    }

    /// <summary>
    /// Copying carries over the configured alpha but not the material list. Had the list been
    /// copied, a flash on the copy would light up the source character.
    /// </summary>
    [Fact]
    public void A_copied_character_collects_its_own_instances_and_flashes_alone()
    {
        PlayerShadowContent.Load();
        var hero = Character("hero", Vector3.Zero, Shipped);
        var shadow = Shadow(hero);
        shadow.SetAlpha(0.4f);

        var copy = EngineObject.Instantiate(hero)!;
        var copied = copy.GetComponent<PlayerShadow>()!;
        Assert.Equal(0.4f, copied._shadowAlpha);
        Assert.Empty(copied.mMatList);
        copied.FindMats();
        Assert.NotSame(shadow.mMatList[0], copied.mMatList[0]);
        copied.SetHightLight(0, 100);
        Assert.Same(Hit, Own(copy).Shader);
        Assert.Same(Default, Own(hero).Shader);
    }

    /// <summary>
    /// Calls the helpers on nil, on an object without the component and on one with it. The first
    /// two must neither fail nor add a component on their own.
    /// </summary>
    [Fact]
    public void The_scripts_reach_the_component_and_missing_targets_do_nothing()
    {
        PlayerShadowContent.Load();
        var hero = Character("hero", Vector3.Zero, Shipped);
        var bare = Character("bare", Vector3.One, Shipped);
        using var lua = new LuaState();
        ScriptBindings.RegisterAll(lua);
        lua.SetGlobal("hero", hero);
        lua.SetGlobal("bare", bare);
        lua.SetGlobal("light", PlayerShadowContent.Light(new Vector3(0, -1, 0)));

        lua.Run("""
            local function all(go)
              UPlayerShadow.FindMats(go)
              UPlayerShadow.SetLightDir(go, light)
              UPlayerShadow.SetShadowAlpha(go, 0.5)
              UPlayerShadow.SetFLoatVal(go, '_Cut', 1)
              UPlayerShadow.SetHighLightTime(go, 1, 300)
            end
            UPlayerShadow.AddComponent(nil)
            all(nil)
            all(bare)
            UPlayerShadow.AddComponent(bare)
            UPlayerShadow.SetLightDir(bare, nil)
            """);
        _f.Step();
        // The component was added after those calls and given no light, so nothing is fed. The
        // intersection ignores any other properties the material may have set.
        Assert.Empty(Own(bare).SetPropertyNames.Intersect([.. SixProperties, "_Cut"]));
        Assert.Same(Default, Own(bare).Shader);
        Assert.Single(bare.GetComponents<PlayerShadow>());

        // A second add gives a second component over the same materials.
        lua.Run("UPlayerShadow.AddComponent(hero) UPlayerShadow.AddComponent(hero)");
        var both = hero.GetComponents<PlayerShadow>();
        Assert.Equal(2, both.Length);
        // The script's AddComponent also collects the materials, as no FindMats was called for
        // this character before.
        Assert.Equal([Own(hero)], both[0].mMatList);
        Assert.Equal(both[0].mMatList, both[1].mMatList);

        lua.Run("UPlayerShadow.SetLightDir(hero, light) UPlayerShadow.SetShadowAlpha(hero, 0.5) UPlayerShadow.SetFLoatVal(hero, '_Cut', 4) UPlayerShadow.FindMats(hero)");
        _f.Step();
        Assert.Equal((0.5f, 4f), (Own(hero).GetFloat("_Alpha"), Own(hero).GetFloat("_Cut")));
        // The helper reached the first of the two components, whose list grew from 1 to 2 by the
        // repeated FindMats.
        Assert.Equal(2, both[0].mMatList.Count);

        // A fractional second argument is accepted from a script; the length of 200 ms has passed
        // after the 0.25 s stepped below.
        lua.Run("UPlayerShadow.SetHighLightTime(hero, 1.5, 200)");
        Assert.Same(Hit, Own(hero).Shader);
        _f.Host.StepSeconds(0.25f);
        Assert.Same(Default, Own(hero).Shader);
        Assert.Empty(_f.Logs.Errors);
    }

    /// <summary>
    /// Steps game time in frames of 0.05 s until the given moment. The margin of 1e-6 keeps
    /// rounding from adding a frame, so a target of 0.3 takes six. A time between two frames is
    /// overshot, and the clock must be running: at TimeScale 0 the loop would not end.
    /// </summary>
    private void StepUntil(double time)
    {
        while (Now < time - 1e-6)
        {
            _f.Step(0.05f);
        }
    }
}
