/*
 * Turns the JSON text of a skeleton into a finished SkeletonDefinition, or into an error text.
 * Parse opens the document and hands its root to a Reader made for that one call, whose lists and
 * name tables fill up as it goes. The order of reading matters: bones, slots, pictures, then
 * animations, because each kind is resolved against names already collected. The small readers at
 * the end check a member's type and throw a FormatException naming the place, which Parse catches
 * and turns into the error.
 */
using System.Globalization;
using System.Text.Json;

namespace Tolvo.Engine;

public sealed partial class SkeletonDefinition
{
    /// <summary>
    /// Reads a skeleton file. <paramref name="findSprite"/> gives the sprite of a name (null when there is none).
    /// Returns null with the reason in <paramref name="error"/> when the file is malformed or names a missing sprite.
    /// </summary>
    public static SkeletonDefinition? Parse(string name, string json, Func<string, Sprite?> findSprite, out string error)
    {
        // Null arguments throw to the caller, since these checks stand outside the try; only
        // faults in the file's content become an error text.
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(findSprite);
        name ??= "";
        try
        {
            // The deepest valid nesting is 8 (root, animations, animation, slots, slot, color
            // keys, key, colour list), so 16 leaves room and anything deeper ends as a
            // JsonException. The elements live only as long as the document, so the Reader copies
            // out strings and numbers and keeps no JsonElement.
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16 });
            var definition = new Reader(name, findSprite).Read(doc.RootElement);
            error = "";
            return definition;
        }
        catch (JsonException e)
        {
            error = $"skeleton '{name}' is not valid JSON: {e.Message}";
        }
        catch (FormatException e)
        {
            error = $"skeleton '{name}': {e.Message}";
        }

        return null;
    }

    /// <summary>Walks the document; a fault throws a <see cref="FormatException"/> that says where.</summary>
    private sealed class Reader(string name, Func<string, Sprite?> findSprite)
    {
        /// <summary>
        /// A bone's or slot's place in its list is the index its constructor receives, so entries
        /// are only ever appended, in file order.
        /// </summary>
        private readonly List<BoneDefinition> _bones = [];
        private readonly List<SlotDefinition> _slots = [];
        private readonly List<SkeletonPicture> _pictures = [];
        /// <summary>
        /// Names differ by case. The SkeletonDefinition constructor builds its own tables with the
        /// same comparison and would throw on a duplicate, with an exception Parse does not catch,
        /// so duplicates must be refused while reading.
        /// </summary>
        private readonly Dictionary<string, BoneDefinition> _boneNames = new(StringComparer.Ordinal);
        private readonly Dictionary<string, SlotDefinition> _slotNames = new(StringComparer.Ordinal);
        /// <summary>
        /// Keyed by slot index and picture name, so two slots may each have a picture called
        /// "hand", while one slot may not have two.
        /// </summary>
        private readonly Dictionary<(int, string), SkeletonPicture> _pictureNames = [];

        public SkeletonDefinition Read(JsonElement root)
        {
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("the file is not a JSON object");
            }

            var bones = Array(root, "bones", "the file", required: true);
            foreach (var b in bones)
            {
                ReadBone(b);
            }

            if (_bones.Count == 0)
            {
                throw new FormatException("\"bones\" is empty: a skeleton needs a bone");
            }

            // Slots and pictures refer to each other: a picture needs its slot to exist, and a
            // slot may name its setup picture. The names wait here until the pictures are read.
            var setupPictures = new List<(SlotDefinition Slot, string Picture)>();
            foreach (var s in Array(root, "slots", "the file"))
            {
                var slot = ReadSlot(s, out var picture);
                if (picture is not null)
                {
                    setupPictures.Add((slot, picture));
                }
            }

            foreach (var p in Array(root, "pictures", "the file"))
            {
                ReadPicture(p);
            }

            // Every picture is known by now, so a name not found here is a fault in the file and
            // not a matter of order.
            foreach (var (slot, picture) in setupPictures)
            {
                slot.Picture = FindPicture(slot, picture, $"slot '{slot.Name}'");
            }

            var animations = new List<SkeletonAnimation>();
            var animationNames = new HashSet<string>(StringComparer.Ordinal);
            foreach (var a in Array(root, "animations", "the file"))
            {
                var animation = ReadAnimation(a);
                if (!animationNames.Add(animation.Name))
                {
                    throw new FormatException($"animation '{animation.Name}' is defined twice");
                }

                animations.Add(animation);
            }

            // PickTexture runs while the arguments are evaluated, after all pictures are read, so
            // their Drawable flags are settled before the definition exists. The constructor then
            // links each animation to its definition.
            return new SkeletonDefinition(name, [.. _bones], [.. _slots], [.. _pictures], [.. animations], PickTexture());
        }

        private void ReadBone(JsonElement e)
        {
            // Faults are placed by position until the name is read, and by name from then on.
            var where = $"bone {_bones.Count}";
            var boneName = Name(e, "name", where);
            where = $"bone '{boneName}'";
            if (_boneNames.ContainsKey(boneName))
            {
                throw new FormatException($"{where} is defined twice");
            }

            BoneDefinition? parent = null;
            if (OptionalText(e, "parent", where) is { } parentName)
            {
                // Only bones read earlier are in the table, and this one is added at the end of
                // the method. A bone therefore can't be its own parent or part of a cycle, and
                // parents precede their children in the list.
                if (!_boneNames.TryGetValue(parentName, out parent))
                {
                    throw new FormatException($"{where} names parent '{parentName}', which is not a bone defined before it");
                }
            }

            // Members left out give a bone that changes nothing: no offset, no turn, scale 1.
            var bone = new BoneDefinition(_bones.Count, boneName, parent)
            {
                X = Number(e, "x", 0, where),
                Y = Number(e, "y", 0, where),
                Rotation = Number(e, "rotation", 0, where),
                ScaleX = Number(e, "scaleX", 1, where),
                ScaleY = Number(e, "scaleY", 1, where),
                Length = Number(e, "length", 0, where),
            };
            _bones.Add(bone);
            _boneNames.Add(boneName, bone);
        }

        private SlotDefinition ReadSlot(JsonElement e, out string? picture)
        {
            var where = $"slot {_slots.Count}";
            var slotName = Name(e, "name", where);
            where = $"slot '{slotName}'";
            if (_slotNames.ContainsKey(slotName))
            {
                throw new FormatException($"{where} is defined twice");
            }

            var bone = Known(_boneNames, e, "bone", where, "names");
            // Handed back as a plain name because no picture has been read yet; Read resolves it
            // later.
            picture = OptionalText(e, "picture", where);
            var slot = new SlotDefinition(_slots.Count, slotName, bone)
            {
                Color = e.TryGetProperty("color", out var c) ? ColorOf(c, where) : Color.White,
            };
            _slots.Add(slot);
            _slotNames.Add(slotName, slot);
            return slot;
        }

        private void ReadPicture(JsonElement e)
        {
            var where = $"picture {_pictures.Count}";
            var slot = Known(_slotNames, e, "slot", where, "names");
            var pictureName = Name(e, "name", where);
            where = $"picture '{pictureName}' of slot '{slot.Name}'";
            if (_pictureNames.ContainsKey((slot.Index, pictureName)))
            {
                throw new FormatException($"{where} is defined twice");
            }

            // A picture without a "sprite" member, or with null there, shows the sprite that bears
            // the picture's own name.
            var spriteName = OptionalText(e, "sprite", where) ?? pictureName;
            var sprite = findSprite(spriteName);
            // Requiring a texture here is what lets PickTexture use it without a null check.
            if (sprite is null || sprite.IsDestroyed || sprite.Texture is null)
            {
                throw new FormatException($"{where} shows sprite '{spriteName}', which is missing");
            }

            // Without a width and height the picture takes the size of the sprite's rectangle, so
            // Prepare scales by 1; a width of 50 for a 100 wide rectangle gives 0.5.
            var picture = new SkeletonPicture(slot, pictureName, sprite)
            {
                X = Number(e, "x", 0, where),
                Y = Number(e, "y", 0, where),
                Rotation = Number(e, "rotation", 0, where),
                ScaleX = Number(e, "scaleX", 1, where),
                ScaleY = Number(e, "scaleY", 1, where),
                Width = Number(e, "width", sprite.Rect.Width, where),
                Height = Number(e, "height", sprite.Rect.Height, where),
            };
            // Works out the corners and texture coordinates that drawing uses, so it has to come
            // after the placement and size are set.
            picture.Prepare();
            _pictures.Add(picture);
            _pictureNames.Add((slot.Index, pictureName), picture);
        }

        private SkeletonAnimation ReadAnimation(JsonElement e)
        {
            var animationName = Name(e, "name", "an animation");
            var where = $"animation '{animationName}'";
            var timelines = new List<SkeletonTimeline>();
            // Timelines are collected in file order, which is the order SkeletonAnimation.Apply
            // runs them in.
            foreach (var b in Array(e, "bones", where))
            {
                var bone = Known(_boneNames, b, "bone", where, "animates");
                var at = $"{where}, bone '{bone.Name}'";
                AddTimeline(timelines, b, "rotate", TimelineProperty.Rotate, bone.Index, null, at);
                AddTimeline(timelines, b, "translate", TimelineProperty.Translate, bone.Index, null, at);
                AddTimeline(timelines, b, "scale", TimelineProperty.Scale, bone.Index, null, at);
            }

            foreach (var s in Array(e, "slots", where))
            {
                var slot = Known(_slotNames, s, "slot", where, "animates");
                var at = $"{where}, slot '{slot.Name}'";
                AddTimeline(timelines, s, "picture", TimelineProperty.Picture, slot.Index, slot, at);
                AddTimeline(timelines, s, "color", TimelineProperty.Color, slot.Index, slot, at);
            }

            return new SkeletonAnimation(animationName, [.. timelines]);
        }

        private void AddTimeline(List<SkeletonTimeline> timelines, JsonElement owner, string key, TimelineProperty property, int target,
            SlotDefinition? slot, string where)
        {
            // A property without keys gets no timeline, so the animation leaves it alone.
            if (!owner.TryGetProperty(key, out var keys))
            {
                return;
            }

            where = $"{where}, \"{key}\"";
            // The kind is tested first because GetArrayLength throws on anything but an array. An
            // empty list is refused, so a timeline has at least one key.
            if (keys.ValueKind != JsonValueKind.Array || keys.GetArrayLength() == 0)
            {
                throw new FormatException($"{where} is not a list of keys");
            }

            var count = keys.GetArrayLength();
            // Values of all keys lie in one flat array, stride floats per key: translate key 2
            // uses places 4 and 5, colour key 1 uses 4 to 7. The index sums in the switch must
            // agree with StrideOf.
            var stride = SkeletonTimeline.StrideOf(property);
            var times = new float[count];
            var values = new float[count * stride];
            var stepped = new bool[count];
            var pictures = property == TimelineProperty.Picture ? new SkeletonPicture?[count] : null;
            var i = 0;
            foreach (var k in keys.EnumerateArray())
            {
                var at = string.Create(CultureInfo.InvariantCulture, $"{where}, key {i}");
                if (k.ValueKind != JsonValueKind.Object)
                {
                    throw new FormatException($"{at} is not an object");
                }

                // NaN stands for a missing time; Number refuses non-finite values from the file,
                // so the two can't be confused.
                var time = Number(k, "time", float.NaN, at);
                // Times may repeat but not go back: 0, 0.5, 0.5 passes, while 0.5, 0.4 is a fault.
                // NaN needs its own test because comparisons with it are false.
                if (float.IsNaN(time) || time < 0 || (i > 0 && time < times[i - 1]))
                {
                    throw new FormatException($"{at} needs a \"time\" of 0 or more, not before the key ahead of it");
                }

                times[i] = time;
                stepped[i] = Flag(k, "stepped", at);
                switch (property)
                {
                    case TimelineProperty.Rotate:
                        values[i] = Number(k, "angle", 0, at);
                        break;
                    case TimelineProperty.Translate:
                    case TimelineProperty.Scale:
                        // An axis left out keeps its neutral value: a scale key with only x = 2
                        // gives (2, 1), a translate key (2, 0).
                        var fallback = property == TimelineProperty.Scale ? 1 : 0;
                        values[2 * i] = Number(k, "x", fallback, at);
                        values[(2 * i) + 1] = Number(k, "y", fallback, at);
                        break;
                    case TimelineProperty.Picture:
                        // The name must be written even to show nothing: null clears the picture,
                        // while a missing member is a fault.
                        if (!k.TryGetProperty("name", out var n) || n.ValueKind is not (JsonValueKind.String or JsonValueKind.Null))
                        {
                            throw new FormatException($"{at} needs a \"name\": a picture of the slot, or null for none");
                        }

                        pictures![i] = n.ValueKind == JsonValueKind.Null ? null : FindPicture(slot!, n.GetString()!, at);
                        break;
                    // Takes the colour timelines, and would also take any property added without a
                    // case of its own.
                    default:
                        var c = k.TryGetProperty("color", out var ce) ? ColorOf(ce, at) : throw new FormatException($"{at} has no \"color\"");
                        values[4 * i] = c.R;
                        values[(4 * i) + 1] = c.G;
                        values[(4 * i) + 2] = c.B;
                        values[(4 * i) + 3] = c.A;
                        break;
                }

                i++;
            }

            timelines.Add(new SkeletonTimeline(property, target, times, values, stepped, pictures));
        }

        private SkeletonPicture FindPicture(SlotDefinition slot, string picture, string where) =>
            _pictureNames.TryGetValue((slot.Index, picture), out var p)
                ? p
                : throw new FormatException($"{where} shows picture '{picture}', which slot '{slot.Name}' does not have");

        /// <summary>The first picture's texture; pictures on any other texture are logged and left undrawn.</summary>
        private Texture2D? PickTexture()
        {
            if (_pictures.Count == 0)
            {
                return null;
            }

            // The first picture in file order decides. With textures A, B, A only the second
            // picture is marked undrawn; it stays in the definition and can still be found by
            // name.
            var texture = _pictures[0].Sprite.Texture!;
            var others = 0;
            foreach (var p in _pictures)
            {
                if (!ReferenceEquals(p.Sprite.Texture, texture))
                {
                    p.Drawable = false;
                    others++;
                }
            }

            if (others > 0)
            {
                Log.Warning(string.Create(CultureInfo.InvariantCulture,
                    $"skeleton '{name}': {others} picture(s) lie on another texture than '{texture.Name}' and are not drawn"));
            }

            return texture;
        }

        /// <summary>
        /// The whole list is checked before anything is returned, so callers can ask each item for
        /// members, which throws on a non-object. A missing optional list counts as empty, but an
        /// explicit null is a fault.
        /// </summary>
        private static IEnumerable<JsonElement> Array(JsonElement e, string key, string where, bool required = false)
        {
            if (!e.TryGetProperty(key, out var a))
            {
                return required ? throw new FormatException($"{where} has no \"{key}\" list") : [];
            }

            if (a.ValueKind != JsonValueKind.Array)
            {
                throw new FormatException($"\"{key}\" of {where} is not a list");
            }

            foreach (var item in a.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Object)
                {
                    throw new FormatException($"\"{key}\" of {where} holds something that is not an object");
                }
            }

            return a.EnumerateArray();
        }

        /// <summary>The bone or slot that member <paramref name="key"/> names; one not defined (yet) is a fault.</summary>
        private static T Known<T>(Dictionary<string, T> defined, JsonElement e, string key, string where, string verb)
        {
            // The verb only shapes the message, as in "animation 'run' animates bone 'arm', which
            // is not defined".
            var name = Name(e, key, where);
            return defined.TryGetValue(name, out var found)
                ? found
                : throw new FormatException($"{where} {verb} {key} '{name}', which is not defined");
        }

        private static string Name(JsonElement e, string key, string where) =>
            e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s
                ? s
                : throw new FormatException($"{where} has no \"{key}\" text");

        private static string? OptionalText(JsonElement e, string key, string where)
        {
            // Null counts as left out here, unlike in Number and Flag, where it is a fault.
            if (!e.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null)
            {
                return null;
            }

            return v.ValueKind == JsonValueKind.String ? v.GetString() : throw new FormatException($"\"{key}\" of {where} is not a text");
        }

        private static float Number(JsonElement e, string key, float fallback, string where)
        {
            if (!e.TryGetProperty(key, out var v))
            {
                return fallback;
            }

            // The cast is tested as well because a finite double can overflow a float: 1e39
            // becomes infinity and is refused.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d) || !float.IsFinite((float)d))
            {
                throw new FormatException($"\"{key}\" of {where} is not a finite number");
            }

            return (float)d;
        }

        private static bool Flag(JsonElement e, string key, string where)
        {
            if (!e.TryGetProperty(key, out var v))
            {
                return false;
            }

            return v.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw new FormatException($"\"{key}\" of {where} is not true or false"),
            };
        }

        /// <summary>Three or four numbers: red, green, blue and alpha (1 when left out).</summary>
        private static Color ColorOf(JsonElement e, string where)
        {
            // Anything but an array counts as length 0 and so fails the test below.
            var n = e.ValueKind == JsonValueKind.Array ? e.GetArrayLength() : 0;
            if (n is not (3 or 4))
            {
                throw new FormatException($"the colour of {where} is not a list of three or four numbers");
            }

            // Starts at 1 so that alpha holds when only three numbers come: [1, 0, 0] gives opaque
            // red.
            Span<float> c = [1, 1, 1, 1];
            var i = 0;
            foreach (var x in e.EnumerateArray())
            {
                if (x.ValueKind != JsonValueKind.Number || !x.TryGetDouble(out var d) || !float.IsFinite((float)d))
                {
                    throw new FormatException($"the colour of {where} holds something that is not a finite number");
                }

                // The length check above keeps the index below 4.
                c[i++] = (float)d;
            }

            return new Color(c[0], c[1], c[2], c[3]);
        }
    }
}
