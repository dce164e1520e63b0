/*
 * Turns the JSON form of a template into live scene objects. Build makes the root, lets Fill walk
 * the nodes depth first to create objects, transforms and components, and only then reads member
 * values. Fill hands its results to Build through the id table in the context, which maps local
 * ids to the copies, and the pending list, which pairs each component with its node. A reference
 * may point forward in the tree, so no member may be read until Fill has returned.
 */
using System.Numerics;
using System.Text.Json.Nodes;

namespace Tolvo.Engine;

/// <summary>Builds a live tree from the template form.</summary>
internal static class TemplateBuilder
{
    /// <summary>
    /// Counted from 0 at the root: an object at level 256 is still built, but its children are left
    /// out.
    /// </summary>
    private const int MaxNesting = 256;

    public static SceneObject Build(JsonObject rootNode, Player player, Transform? parent, TemplateReadContext ctx)
    {
        // Filled in walk order: an object's transform, its components, then the same for its
        // children. State callbacks run in that order.
        var pending = new List<(Component Component, JsonObject Node)>();

        // The copy is built inactive so that nothing wakes before every field and reference is in place.
        var root = new SceneObject(Text(rootNode, TemplateKeys.Name, "SceneObject"), player);
        root.SetActive(false);
        if (parent is not null)
        {
            root.Transform.SetParent(parent, worldPositionStays: false);
        }

        Fill(root, rootNode, ctx, pending, 0);
        foreach (var (component, node) in pending)
        {
            // A setter or callback run earlier in this loop may have destroyed this one.
            if (component.IsDestroyed)
            {
                continue;
            }

            TemplateValues.ReadMembers(node, component, ctx);
            if (component is ITemplateState state)
            {
                // A failing callback is logged and the loop goes on, so later components still get
                // their values and the root still gets its active flag.
                try
                {
                    state.ReadTemplateState(new TemplateStateReader(node, ctx));
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"template state of {component.GetType().Name} on '{component.Name}'");
                }
            }
        }

        root.SetActive(Flag(rootNode, TemplateKeys.Active, true));
        return root;
    }

    private static void Fill(SceneObject obj, JsonObject node, TemplateReadContext ctx, List<(Component, JsonObject)> pending, int nesting)
    {
        // A repeated id replaces the earlier entry, so references go to the object that was
        // entered last.
        if (TemplateValues.TryInteger(node[TemplateKeys.Id], out var id))
        {
            ctx.Ids[id] = obj;
        }

        if (TemplateValues.TryInteger(node[TemplateKeys.Layer], out var layer) && layer is >= 0 and <= 31)
        {
            obj.Layer = (int)layer;
        }

        obj.Tag = Text(node, TemplateKeys.Tag, SceneObject.Untagged);
        obj.KeepAcrossSceneLoads = Flag(node, TemplateKeys.Keep, false);

        // Capture writes one of the two keys; if a node has both, rect wins.
        var tn = node[TemplateKeys.Rect] as JsonObject ?? node[TemplateKeys.Transform] as JsonObject;
        if (tn is not null)
        {
            if (tn[TemplateKeys.Type] is JsonValue tv && tv.TryGetValue<string>(out var typeName) && typeName != "Transform")
            {
                var type = ComponentTypes.Find(typeName);
                if (type is null || !typeof(Transform).IsAssignableFrom(type))
                {
                    Log.Error($"template: unknown transform type '{typeName}' on '{obj.Name}'");
                }
                else
                {
                    obj.AddComponent(type);
                }
            }

            // Fetched only after the type step, so the values go to the transform the object has
            // by then.
            var t = obj.Transform;
            // These three values hold no references, so an empty context is enough. A missing key
            // gives a null node, which TryRead refuses for a value type, and the transform keeps
            // its value.
            var ignore = new TemplateReadContext();
            if (TemplateValues.TryRead(tn[TemplateKeys.Position], typeof(Vector3), ignore, out var p))
            {
                t.LocalPosition = (Vector3)p!;
            }

            if (TemplateValues.TryRead(tn[TemplateKeys.Rotation], typeof(Quaternion), ignore, out var r))
            {
                t.LocalRotation = (Quaternion)r!;
            }

            if (TemplateValues.TryRead(tn[TemplateKeys.Scale], typeof(Vector3), ignore, out var s))
            {
                t.LocalScale = (Vector3)s!;
            }

            if (TemplateValues.TryInteger(tn[TemplateKeys.Id], out var tid))
            {
                ctx.Ids[tid] = t;
            }

            pending.Add((t, tn));
        }

        if (node[TemplateKeys.Model] is JsonObject model)
        {
            BuildModel(obj, model, ctx);
        }

        if (node[TemplateKeys.Components] is JsonArray components)
        {
            foreach (var item in components)
            {
                if (item is not JsonObject cn)
                {
                    continue;
                }

                var typeName = Text(cn, TemplateKeys.Type, "");
                var type = ComponentTypes.Find(typeName);
                // Transform types are refused here because the transform has its own key, handled
                // above.
                if (type is null || typeof(Transform).IsAssignableFrom(type) || type.IsAbstract)
                {
                    Log.Error($"template: unknown component type '{typeName}' on '{obj.Name}'");
                    continue;
                }

                var c = obj.AddComponent(type);
                if (c is null)
                {
                    Log.Error($"template: a second {typeName} on '{obj.Name}' was left out");
                    continue;
                }

                if (TemplateValues.TryInteger(cn[TemplateKeys.Id], out var cid))
                {
                    ctx.Ids[cid] = c;
                }

                if (c is Behaviour b)
                {
                    b.Enabled = Flag(cn, TemplateKeys.Enabled, true);
                }

                pending.Add((c, cn));
            }
        }

        if (node[TemplateKeys.Children] is not JsonArray children)
        {
            return;
        }

        if (nesting >= MaxNesting)
        {
            Log.Error($"template: objects below '{obj.Name}' are nested too deeply and were left out");
            return;
        }

        foreach (var item in children)
        {
            if (item is not JsonObject cn)
            {
                continue;
            }

            var child = new SceneObject(Text(cn, TemplateKeys.Name, "SceneObject"), obj.Player);
            child.SetActive(Flag(cn, TemplateKeys.Active, true));
            // Parented under the inactive tree before Fill adds components, so that an active
            // child does not wake them early.
            child.Transform.SetParent(obj.Transform, worldPositionStays: false);
            Fill(child, cn, ctx, pending, nesting + 1);
        }
    }

    /// <summary>Builds the tree of the model that <c>{ "bundle", "path" }</c> names under the object (before its own children).</summary>
    private static void BuildModel(SceneObject obj, JsonObject reference, TemplateReadContext ctx)
    {
        // An empty or missing path is passed over in silence. A missing resolver, an unknown path
        // or a failed BuildUnder is logged, and the rest of the object is still built.
        var path = Text(reference, TemplateKeys.Path, "");
        if (path.Length == 0)
        {
            return;
        }

        if (ctx.Assets?.Resolve(Text(reference, TemplateKeys.Bundle, ""), path, typeof(Model)) is not Model model || !model.BuildUnder(obj))
        {
            Log.Error($"template: model '{path}' of '{obj.Name}' was not found or cannot be read");
        }
    }

    /// <summary>
    /// A missing key and a value of another kind both give the fallback, without a message.
    /// </summary>
    private static string Text(JsonObject node, string key, string fallback) =>
        node[key] is JsonValue v && v.TryGetValue<string>(out var s) && s is not null ? s : fallback;

    private static bool Flag(JsonObject node, string key, bool fallback) =>
        node[key] is JsonValue v && v.TryGetValue<bool>(out var b) ? b : fallback;
}
