/*
 * Writes a live tree as JSON nodes in two passes. AssignIds numbers the objects and components
 * that will be kept, then WriteObject builds the nodes and sends member values through
 * TemplateValues. The numbering must be complete first, because a reference is written as local
 * only when its target already has an id. Both passes filter with Kept and skip destroyed
 * components; they have to agree, since WriteObject looks up ids unchecked and would throw on a
 * missing one.
 */
using System.Text.Json.Nodes;

namespace Tolvo.Engine;

/// <summary>
/// Serialises a live tree into the template form. Descendants flagged <see cref="SceneFlags.NeverSaved"/> are left
/// out with their subtrees, and references to never-saved objects (or their components) are written as none.
/// </summary>
internal static class TemplateCapture
{
    /// <summary>Whether a reference to <paramref name="obj"/> is left out: it, or the object it sits on or under, is never saved.</summary>
    public static bool IsNeverSaved(EngineObject obj)
    {
        // For an asset this is the only test, as it has no place in a hierarchy and leaves node
        // null below.
        if ((obj.Flags & SceneFlags.NeverSaved) != 0)
        {
            return true;
        }

        var node = obj switch
        {
            SceneObject o => o.Transform,
            Component c => c.SceneObject?.Transform,
            _ => null,
        };
        for (; node is not null; node = node.Parent)
        {
            if ((node.SceneObject.Flags & SceneFlags.NeverSaved) != 0)
            {
                return true;
            }
        }

        return false;
    }

    public static JsonObject Write(SceneObject root, TemplateWriteContext ctx)
    {
        // The root's own flag is not tested: Kept applies to descendants only, so a flagged root
        // is still written.
        AssignIds(root, ctx);
        return WriteObject(root, ctx);
    }

    private static void AssignIds(SceneObject obj, TemplateWriteContext ctx)
    {
        // Count is read before the entry is added, so ids run from 1 without gaps. A root with its
        // transform and one component takes 1 to 3, and its first child 4.
        ctx.Ids[obj] = ctx.Ids.Count + 1;
        foreach (var c in obj.ComponentList)
        {
            if (!c.IsDestroyed)
            {
                ctx.Ids[c] = ctx.Ids.Count + 1;
            }
        }

        foreach (var child in obj.Transform.ChildList)
        {
            if (Kept(child))
            {
                AssignIds(child.SceneObject, ctx);
            }
        }
    }

    private static JsonObject WriteObject(SceneObject obj, TemplateWriteContext ctx)
    {
        var node = new JsonObject
        {
            [TemplateKeys.Id] = ctx.Ids[obj],
            [TemplateKeys.Name] = obj.Name,
            [TemplateKeys.Active] = obj.ActiveSelf,
            [TemplateKeys.Layer] = obj.Layer,
        };
        // Tag and keep are written only when they differ from the fallbacks in
        // TemplateBuilder.Fill, so a missing key reads back as the same value.
        if (obj.Tag != SceneObject.Untagged)
        {
            node[TemplateKeys.Tag] = obj.Tag;
        }

        if (obj.KeepAcrossSceneLoads)
        {
            node[TemplateKeys.Keep] = true;
        }

        var t = obj.Transform;
        var tn = new JsonObject { [TemplateKeys.Id] = ctx.Ids[t] };
        // An exact type test: a subclass of Transform goes under the rect key with its type name,
        // which the builder needs to create it.
        var isRect = t.GetType() != typeof(Transform);
        if (isRect)
        {
            tn[TemplateKeys.Type] = ComponentTypes.NameOf(t.GetType());
        }

        tn[TemplateKeys.Position] = TemplateValues.Write(t.LocalPosition, typeof(System.Numerics.Vector3), ctx);
        tn[TemplateKeys.Rotation] = TemplateValues.Write(t.LocalRotation, typeof(System.Numerics.Quaternion), ctx);
        tn[TemplateKeys.Scale] = TemplateValues.Write(t.LocalScale, typeof(System.Numerics.Vector3), ctx);
        WriteMembers(t, tn, ctx, transform: true);
        node[isRect ? TemplateKeys.Rect : TemplateKeys.Transform] = tn;

        var components = new JsonArray();
        foreach (var c in obj.ComponentList)
        {
            if (c is Transform || c.IsDestroyed)
            {
                continue;
            }

            var cn = new JsonObject
            {
                [TemplateKeys.Type] = ComponentTypes.NameOf(c.GetType()),
                [TemplateKeys.Id] = ctx.Ids[c],
            };
            if (c is Behaviour b)
            {
                cn[TemplateKeys.Enabled] = b.Enabled;
            }

            WriteMembers(c, cn, ctx, transform: false);
            components.Add(cn);
        }

        node[TemplateKeys.Components] = components;

        var children = new JsonArray();
        foreach (var child in t.ChildList)
        {
            if (Kept(child))
            {
                children.Add(WriteObject(child.SceneObject, ctx));
            }
        }

        node[TemplateKeys.Children] = children;
        return node;
    }

    /// <summary>
    /// The child's own flag is enough here, as a flagged object higher up has already stopped the
    /// walk.
    /// </summary>
    private static bool Kept(Transform child) => !child.IsDestroyed && (child.SceneObject.Flags & SceneFlags.NeverSaved) == 0;

    private static void WriteMembers(Component c, JsonObject into, TemplateWriteContext ctx, bool transform)
    {
        foreach (var m in TemplateMembers.For(c.GetType()))
        {
            object? value;
            try
            {
                // A getter that throws costs only its own member: the key stays absent, and the
                // copy keeps its initial value.
                value = m.Get(c);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"template field {c.GetType().Name}.{m.Name}");
                continue;
            }

            into[TemplateKeys.Escape(m.Name)] = TemplateValues.Write(value, m.Type, ctx);
        }

        // Runs after the members and into the same node, so a state key equal to a member's key
        // replaces that value.
        if (c is ITemplateState state)
        {
            try
            {
                // TemplateStateWriter.Write throws ArgumentException for a reserved key, and that
                // one passes through to the caller of the capture. Other exceptions are logged,
                // and keys written before the throw stay in the node.
                state.WriteTemplateState(new TemplateStateWriter(into, ctx, transform));
            }
            catch (Exception e) when (e is not ArgumentException)
            {
                Log.Exception(e, $"template state of {c.GetType().Name} on '{c.Name}'");
            }
        }
    }
}
