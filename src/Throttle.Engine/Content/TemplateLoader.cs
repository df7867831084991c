/*
 * Turns the JSON text of a template into a detached tree of scene objects, and stops with a
 * TemplateFormatException that names the place when a key, type or value does not fit. Load reads
 * the text and hands it to Parse, which wraps the tree from ParseObjectTree in a Template. Each
 * ParseObjectTree call makes its own Reading, which holds the source name for messages and the
 * list of references found so far. The first pass recurses through ReadObject, ReadComponent,
 * ReadMembers and ReadValue, and only queues references. ResolveReferences must run after it,
 * since a reference may lead to an object that stands later in the text.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;

namespace Throttle.Engine.Content;

/// <summary>
/// Reads templates from JSON files. An object is
/// <c>{ "name", "tag", "layer", "active", "position": [x,y,z], "rotation": [x,y,z] (Euler degrees) or
/// "rotationQuat": [x,y,z,w], "scale", "components": [ { "type", "enabled", "fields": { ... } } ], "children": [ ... ] }</c>.
/// A field that holds an object, transform or component of the same file is written
/// <c>{ "$ref": "path/from/root", "component": "TypeName" }</c> ("" or "." is the root; without
/// "component" the field's own type is looked up); references are resolved once the whole tree is built.
/// The tree stays detached: no lifecycle moment runs until the template is instantiated.
/// </summary>
public sealed class TemplateLoader
{
    /// <summary>
    /// Lets authors write comments and leave a comma after the last item, both of which
    /// JsonDocument rejects by default.
    /// </summary>
    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// The keys an object may hold, compared with case, so "Name" is unknown. A new key needs an
    /// entry here as well as code in ReadObject, or the key check refuses it before it is read.
    /// </summary>
    private static readonly HashSet<string> ObjectKeys = new(StringComparer.Ordinal)
    {
        "name", "tag", "layer", "active", "position", "rotation", "rotationQuat", "scale", "components", "children",
    };

    /// <summary>
    /// The error text in ReadComponent spells these keys out by hand, so change both together.
    /// </summary>
    private static readonly HashSet<string> ComponentKeys = new(StringComparer.Ordinal) { "type", "enabled", "fields" };

    public TemplateLoader(ComponentRegistry registry)
    {
        Registry = registry;
    }

    /// <summary>
    /// Consulted while a file is read, for each component's "type" and again for the "component" of
    /// a reference, so the types must be registered before Parse is called.
    /// </summary>
    public ComponentRegistry Registry { get; }

    /// <summary>
    /// Finds content that a file names by a string (a field of type <see cref="Template"/>, picture, audio
    /// clip or material): the field's type and the name in, the object or null out. Without it such fields
    /// cannot be given.
    /// </summary>
    public Func<Type, string, object?>? FindAsset { get; init; }

    /// <summary>
    /// The path doubles as the source name, so it appears in messages and gives an unnamed root its
    /// name. I/O and access failures become a TemplateFormatException with empty object path and
    /// field; other exceptions from the read pass through unchanged.
    /// </summary>
    public Template Load(string path)
    {
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new TemplateFormatException(path, "", "", $"cannot read the file ({e.Message})", e);
        }

        return Parse(json, path);
    }

    /// <summary>
    /// The source name need not be a real file. It labels errors and supplies the default root
    /// name: "levels/track.json" gives a root called "track" if the JSON has no "name".
    /// </summary>
    public Template Parse(string json, string sourceName) => new(ParseObjectTree(json, sourceName));

    /// <summary>Builds the detached object tree a file describes.</summary>
    public SceneObject ParseObjectTree(string json, string sourceName)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, DocumentOptions);
        }
        catch (JsonException e)
        {
            var line = e.LineNumber is long l ? $" at line {l + 1}, position {e.BytePositionInLine + 1}" : "";
            throw new TemplateFormatException(sourceName, "", "", $"not valid JSON{line}", e);
        }

        // A JsonElement can be read only until its document is disposed, so all reading happens
        // inside this block. The queued references keep strings and a delegate rather than
        // elements, and the finished tree needs nothing from the document.
        using (document)
        {
            // Tested first because looking up a property on an element that is not an object
            // throws an InvalidOperationException, which would carry no file name.
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new TemplateFormatException(sourceName, "", "", $"the file must hold one object, found {Describe(document.RootElement)}");
            }

            var reading = new Reading(this, sourceName);
            // The result is empty for a source name such as "" or ".json"; the root is then called
            // "Object".
            var defaultName = System.IO.Path.GetFileNameWithoutExtension(sourceName);
            var root = reading.ReadObject(document.RootElement, null, string.IsNullOrEmpty(defaultName) ? "Object" : defaultName);
            reading.ResolveReferences(root);
            return root;
        }
    }

    /// <summary>
    /// Names the kind of an element for the "found ..." half of messages, in an author's words
    /// rather than the enum's.
    /// </summary>
    private static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    /// <summary>
    /// A reference waiting for the tree to be complete. ObjectPath and Field say where it was
    /// written and serve only the messages; Path and ComponentName say what it leads to. Assign
    /// puts the result into the member, array slot or list slot that was left null.
    /// </summary>
    private sealed record PendingReference(string ObjectPath, string Field, Type FieldType, string Path, string? ComponentName, Action<object?> Assign);

    /// <summary>The state of one file being read: where we are, and the references still to resolve.</summary>
    private sealed class Reading(TemplateLoader loader, string source)
    {
        /// <summary>
        /// Filled by ReadReference in reading order and worked through once, in that order, by
        /// ResolveReferences.
        /// </summary>
        private readonly List<PendingReference> pending = new();

        /// <summary>
        /// Builds one object and, by recursion, those below it. The order matters: name first, then
        /// the parent link, then the path that later messages use, then the key check, and only
        /// then the values. The parent is null for the root alone.
        /// </summary>
        public SceneObject ReadObject(JsonElement element, SceneObject? parent, string defaultName)
        {
            var parentPath = parent?.Path;
            var name = defaultName;
            if (element.TryGetProperty("name", out var nameElement))
            {
                // The object's own name is not known yet, so "?" stands in for it: a bad name
                // under "track" is reported at "track/?", and one on the root at "?".
                var guessPath = parentPath == null ? "?" : parentPath + "/?";
                if (nameElement.ValueKind != JsonValueKind.String)
                {
                    throw Fail(guessPath, "name", $"expected a string, found {Describe(nameElement)}");
                }

                name = nameElement.GetString()!;
                // A child named "a/b" could not be told from a child "b" inside "a" when a "$ref"
                // path is followed.
                if (name.Contains('/'))
                {
                    throw Fail(guessPath, "name", $"'{name}' contains '/', which separates names in paths");
                }
            }

            var obj = new SceneObject(name);
            if (parent != null)
            {
                // Linked before the path is taken, so that the path includes the ancestors. The
                // placement read below is local, relative to this parent.
                obj.Transform.SetParent(parent.Transform, worldPositionStays: false);
            }

            var path = obj.Path;
            // Checks all keys before any value is applied, so a slip such as "postion" is an error
            // and not a silently missing position.
            foreach (var property in element.EnumerateObject())
            {
                if (!ObjectKeys.Contains(property.Name))
                {
                    throw Fail(path, property.Name, "unknown key (expected one of: " + string.Join(", ", ObjectKeys) + ")");
                }
            }

            if (element.TryGetProperty("tag", out var tag))
            {
                obj.Tag = tag.ValueKind == JsonValueKind.String
                    ? tag.GetString()!
                    : throw Fail(path, "tag", $"expected a string, found {Describe(tag)}");
            }

            if (element.TryGetProperty("layer", out var layer))
            {
                // An int can never be a reference, so the callback for late assignment does
                // nothing. JSON null is refused for a plain int, so the cast does not meet a null;
                // the other calls of this form rely on the same rules.
                var value = (int)ReadValue(layer, typeof(int), path, "layer", _ => { })!;
                // The cast to uint lets one comparison cover both ends: -1 becomes 4294967295 and
                // fails just as 32 does.
                if ((uint)value > 31)
                {
                    throw Fail(path, "layer", $"{value} is outside the layers 0 to 31");
                }

                obj.Layer = value;
            }

            if (element.TryGetProperty("active", out var active))
            {
                obj.SetActiveSelfDetached((bool)ReadValue(active, typeof(bool), path, "active", _ => { })!);
            }

            var transform = obj.Transform;
            if (element.TryGetProperty("position", out var position))
            {
                transform.LocalPosition = ReadPlacement(position, path, "position");
            }

            var hasEuler = element.TryGetProperty("rotation", out var euler);
            var hasQuat = element.TryGetProperty("rotationQuat", out var quat);
            if (hasEuler && hasQuat)
            {
                throw Fail(path, "rotationQuat", "give either 'rotation' or 'rotationQuat', not both");
            }

            if (hasEuler)
            {
                transform.LocalRotation = Rotations.FromEuler(ReadPlacement(euler, path, "rotation"));
            }

            if (hasQuat)
            {
                var q = (Quaternion)ReadValue(quat, typeof(Quaternion), path, "rotationQuat", _ => { })!;
                // One number exposes several faults: NaN or infinity in any part makes it
                // non-finite, and so do finite parts whose squares overflow, such as 1e20. The
                // lower bound of 1e-12 on the square means a length of about 1e-6.
                var lengthSquared = q.LengthSquared();
                if (!float.IsFinite(lengthSquared) || lengthSquared < 1e-12f)
                {
                    throw Fail(path, "rotationQuat", "a zero or non-finite quaternion is not a rotation");
                }

                transform.LocalRotation = q;
            }

            if (element.TryGetProperty("scale", out var scale))
            {
                transform.LocalScale = ReadPlacement(scale, path, "scale");
            }

            if (element.TryGetProperty("components", out var components))
            {
                // The index serves only the messages, giving places such as "components[1]" when
                // the type name is not yet known or is itself the fault.
                var index = 0;
                foreach (var component in ExpectArray(components, path, "components"))
                {
                    ReadComponent(component, obj, path, $"components[{index}]");
                    index++;
                }
            }

            if (element.TryGetProperty("children", out var children))
            {
                var index = 0;
                foreach (var child in ExpectArray(children, path, "children"))
                {
                    if (child.ValueKind != JsonValueKind.Object)
                    {
                        throw Fail(path, $"children[{index}]", $"expected an object, found {Describe(child)}");
                    }

                    // Unnamed children are all called "Object", so siblings can share a name and
                    // give them explicit names if a reference must tell them apart.
                    ReadObject(child, obj, "Object");
                    index++;
                }
            }

            return obj;
        }

        /// <summary>A position, Euler rotation or scale: three numbers, none of them infinite or NaN.</summary>
        private Vector3 ReadPlacement(JsonElement element, string path, string field)
        {
            // ReadNumbers accepts the strings "Infinity" and "NaN" because ordinary fields may
            // hold them; a placement may not, so they are stopped here.
            var v = (Vector3)ReadValue(element, typeof(Vector3), path, field, _ => { })!;
            return float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z)
                ? v
                : throw Fail(path, field, string.Create(CultureInfo.InvariantCulture, $"({v.X}, {v.Y}, {v.Z}) is not a finite {field}"));
        }

        public void ResolveReferences(SceneObject root)
        {
            foreach (var reference in pending)
            {
                // Paths leave out the root's own name: in a root "track" with a child "lane", the
                // child is "lane" and not "track/lane".
                var target = reference.Path is "" or "." ? root : root.Find(reference.Path);
                if (target == null)
                {
                    throw Fail(reference.ObjectPath, reference.Field, $"no object at '{reference.Path}' (paths start below the root '{root.Name}')");
                }

                // An object or its transform is handed over directly; only the remaining field
                // types need a component lookup on the target.
                if (reference.FieldType == typeof(SceneObject))
                {
                    reference.Assign(target);
                    continue;
                }

                if (reference.FieldType == typeof(Transform))
                {
                    reference.Assign(target.Transform);
                    continue;
                }

                // Without a component name the field's declared type is searched for. A name
                // replaces it with the registered type, which must fit the field; the check
                // reports a mismatch here, before anything is assigned.
                var wanted = reference.FieldType;
                if (reference.ComponentName != null)
                {
                    if (!loader.Registry.TryGetType(reference.ComponentName, out wanted))
                    {
                        throw Fail(reference.ObjectPath, reference.Field, $"unknown component type '{reference.ComponentName}'");
                    }

                    if (!reference.FieldType.IsAssignableFrom(wanted))
                    {
                        throw Fail(reference.ObjectPath, reference.Field,
                            $"a {reference.ComponentName} does not fit a field of type {reference.FieldType.Name}");
                    }
                }

                // A target that lacks the component is an error, so a dangling reference does not
                // stay null unnoticed.
                var component = target.GetComponent(wanted)
                    ?? throw Fail(reference.ObjectPath, reference.Field, $"'{target.Path}' has no {wanted.Name}");
                reference.Assign(component);
            }
        }

        /// <summary>
        /// Messages use the list position until the type is known, then the type name as written in
        /// the file: "components[0].type" but "PathPoint.enabled".
        /// </summary>
        private void ReadComponent(JsonElement element, SceneObject obj, string path, string where)
        {
            if (element.ValueKind != JsonValueKind.Object)
            {
                throw Fail(path, where, $"expected an object, found {Describe(element)}");
            }

            foreach (var property in element.EnumerateObject())
            {
                if (!ComponentKeys.Contains(property.Name))
                {
                    throw Fail(path, $"{where}.{property.Name}", "unknown key (expected type, enabled, fields)");
                }
            }

            if (!element.TryGetProperty("type", out var typeElement) || typeElement.ValueKind != JsonValueKind.String)
            {
                throw Fail(path, $"{where}.type", "a component needs its type name as a string");
            }

            var typeName = typeElement.GetString()!;
            if (!loader.Registry.TryGetType(typeName, out var type))
            {
                throw Fail(path, $"{where}.type", $"unknown component type '{typeName}'");
            }

            // Only registered types get here, and Register accepts only concrete component types
            // with a public parameterless constructor, which this call needs.
            var component = (Component)Activator.CreateInstance(type)!;
            obj.AttachComponentDetached(component);
            if (element.TryGetProperty("enabled", out var enabled))
            {
                // The object is detached, so this only records the flag.
                component.Enabled = (bool)ReadValue(enabled, typeof(bool), path, $"{typeName}.enabled", _ => { })!;
            }

            if (element.TryGetProperty("fields", out var fields))
            {
                if (fields.ValueKind != JsonValueKind.Object)
                {
                    throw Fail(path, $"{where}.fields", $"expected an object, found {Describe(fields)}");
                }

                ReadMembers(fields, component, path, typeName);
            }
        }

        /// <summary>
        /// Serves both components and nested data objects; the prefix grows with each level, so a
        /// message can show the full way to a nested member. Members are set in file order, and
        /// those the file leaves out are not touched.
        /// </summary>
        private void ReadMembers(JsonElement fields, object target, string path, string prefix)
        {
            var type = target.GetType();
            foreach (var property in fields.EnumerateObject())
            {
                var field = $"{prefix}.{property.Name}";
                // Null covers two cases, no match and several matches that differ only in case;
                // the flag picks the message.
                var member = TemplateMember.Find(type, property.Name, out var ambiguous);
                if (member == null)
                {
                    throw Fail(path, field, ambiguous
                        ? $"'{property.Name}' matches several members of {type.Name} that differ only in case"
                        : $"{type.Name} has no public field or settable property '{property.Name}'");
                }

                // A reference comes back as null and is assigned as null now; ResolveReferences
                // then calls the callback, which assigns the real target to the same member. A
                // property setter of a reference type therefore runs twice and must accept null
                // the first time.
                var value = ReadValue(property.Value, member.Type, path, field, v => Assign(member, target, v, path, field));
                Assign(member, target, value, path, field);
            }
        }

        private void Assign(TemplateMember member, object target, object? value, string path, string field)
        {
            // Whatever the member throws is wrapped with the place in the file. A
            // TemplateFormatException already names its place and passes unchanged.
            try
            {
                member.Set(target, value);
            }
            catch (Exception e) when (e is not TemplateFormatException)
            {
                throw Fail(path, field, $"{member.Name} refused the value ({e.Message})", e);
            }
        }

        /// <summary>
        /// Converts one element to the wanted type by testing types in turn; Nullable is unwrapped
        /// first and null handled next, so the later branches see a plain type. The callback
        /// matters only for references: it is kept for later and null is returned. Lists make a
        /// callback of their own for each slot.
        /// </summary>
        private object? ReadValue(JsonElement e, Type type, string path, string field, Action<object?> assignLater)
        {
            var underlying = Nullable.GetUnderlyingType(type);
            if (underlying != null)
            {
                return e.ValueKind == JsonValueKind.Null ? null : ReadValue(e, underlying, path, field, assignLater);
            }

            // Null is fine for strings, lists, assets and other reference types. For a
            // non-nullable value type it falls through and is refused by that type's branch.
            if (e.ValueKind == JsonValueKind.Null && !type.IsValueType)
            {
                return null;
            }

            if (type == typeof(bool))
            {
                return e.ValueKind switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => throw WrongType(e, "true or false", path, field),
                };
            }

            if (type == typeof(int))
            {
                // A fraction such as 1.5 and a number beyond the int range, such as 3000000000,
                // both fail here with the same message.
                return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i) ? i : throw WrongType(e, "a whole number", path, field);
            }

            if (type == typeof(long))
            {
                return e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var l) ? l : throw WrongType(e, "a whole number", path, field);
            }

            if (type == typeof(float))
            {
                var d = ReadNumber(e, path, field);
                var f = (float)d;
                // 1e39 is finite as a double but infinite as a float, so it is refused. The string
                // "Infinity" is infinite in both, so it was meant and is kept.
                return float.IsInfinity(f) && !double.IsInfinity(d) ? throw Fail(path, field, $"{d} is too large for a float") : f;
            }

            if (type == typeof(double))
            {
                return ReadNumber(e, path, field);
            }

            if (type == typeof(string))
            {
                return e.ValueKind == JsonValueKind.String ? e.GetString() : throw WrongType(e, "a string", path, field);
            }

            if (type.IsEnum)
            {
                return ReadEnum(e, type, path, field);
            }

            if (type == typeof(Vector2))
            {
                var c = ReadNumbers(e, 2, 2, path, field);
                return new Vector2(c[0], c[1]);
            }

            if (type == typeof(Vector3))
            {
                var c = ReadNumbers(e, 3, 3, path, field);
                return new Vector3(c[0], c[1], c[2]);
            }

            if (type == typeof(Vector4))
            {
                var c = ReadNumbers(e, 4, 4, path, field);
                return new Vector4(c[0], c[1], c[2], c[3]);
            }

            if (type == typeof(Quaternion))
            {
                var c = ReadNumbers(e, 4, 4, path, field);
                return new Quaternion(c[0], c[1], c[2], c[3]);
            }

            if (type == typeof(ColorF))
            {
                if (e.ValueKind == JsonValueKind.String)
                {
                    return ColorF.TryParseHtml(e.GetString(), out var color)
                        ? color
                        : throw Fail(path, field, $"'{e.GetString()}' is not a colour (\"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a])");
                }

                var c = ReadNumbers(e, 3, 4, path, field);
                // Three numbers give an opaque colour, since alpha defaults to 1.
                return new ColorF(c[0], c[1], c[2], c.Length == 4 ? c[3] : 1f);
            }

            if (TemplateMember.IsReference(type))
            {
                ReadReference(e, type, path, field, assignLater);
                return null;
            }

            if (TemplateMember.IsNamedAsset(type))
            {
                return ReadNamedAsset(e, type, path, field);
            }

            var elementType = TemplateMember.ElementType(type);
            if (elementType != null)
            {
                return ReadList(e, type, elementType, path, field);
            }

            if (TemplateMember.IsTemplateData(type))
            {
                if (e.ValueKind != JsonValueKind.Object)
                {
                    throw WrongType(e, "an object", path, field);
                }

                // Keys that are left out keep the values a new instance starts with.
                var data = Activator.CreateInstance(type)!;
                ReadMembers(e, data, path, field);
                return data;
            }

            throw Fail(path, field, $"values of type {type.Name} cannot be given in a template file");
        }

        private object ReadNamedAsset(JsonElement e, Type type, string path, string field)
        {
            if (e.ValueKind != JsonValueKind.String)
            {
                throw WrongType(e, $"the name of a {type.Name}", path, field);
            }

            var name = e.GetString()!;
            if (loader.FindAsset == null)
            {
                throw Fail(path, field, $"a {type.Name} is named ('{name}') but this loader has no way to find content by name");
            }

            var found = loader.FindAsset(type, name);
            // No result and a result of the wrong type give the same message, so the finder's
            // answer is checked before it reaches a member.
            return found != null && type.IsInstanceOfType(found)
                ? found
                : throw Fail(path, field, $"there is no {type.Name} named '{name}'");
        }

        /// <summary>
        /// Builds an array or a list with one slot for each JSON item, in order. Slots that hold
        /// references stay null until ResolveReferences fills them in place.
        /// </summary>
        private object ReadList(JsonElement e, Type type, Type elementType, string path, string field)
        {
            if (e.ValueKind != JsonValueKind.Array)
            {
                throw WrongType(e, "a list", path, field);
            }

            var count = e.GetArrayLength();
            if (type.IsArray)
            {
                var array = Array.CreateInstance(elementType, count);
                var i = 0;
                foreach (var item in e.EnumerateArray())
                {
                    // The callback runs after the loop and captures variables, not values. With
                    // three items, i is 3 by then and would point past the end; a copy made in
                    // each round keeps the slot's own index.
                    var at = i;
                    array.SetValue(ReadValue(item, elementType, path, $"{field}[{at}]", v => array.SetValue(v, at)), at);
                    i++;
                }

                return array;
            }

            // For a List<T> the count is only the starting capacity and the list is still empty,
            // so items go in through Add.
            var list = (IList)Activator.CreateInstance(type, count)!;
            var index = 0;
            foreach (var item in e.EnumerateArray())
            {
                var at = index;
                // Add runs once for each item, null placeholders included, so a slot's position
                // equals its index and the callback can replace it later.
                list.Add(ReadValue(item, elementType, path, $"{field}[{at}]", v => list[at] = v));
                index++;
            }

            return list;
        }

        /// <summary>
        /// Checks only the shape of the reference; whether the path leads anywhere is not known
        /// until the tree is complete.
        /// </summary>
        private void ReadReference(JsonElement e, Type type, string path, string field, Action<object?> assignLater)
        {
            if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("$ref", out var refElement))
            {
                throw WrongType(e, "a reference { \"$ref\": \"path/from/root\" }", path, field);
            }

            if (refElement.ValueKind != JsonValueKind.String)
            {
                throw Fail(path, field, $"'$ref' must be a path string, found {Describe(refElement)}");
            }

            string? componentName = null;
            foreach (var property in e.EnumerateObject())
            {
                if (property.Name == "component")
                {
                    if (property.Value.ValueKind != JsonValueKind.String)
                    {
                        throw Fail(path, field, $"'component' must be a type name, found {Describe(property.Value)}");
                    }

                    // The key narrows a component lookup, so it is refused where the field's type
                    // is neither Component nor derived from it.
                    if (!typeof(Component).IsAssignableFrom(type))
                    {
                        throw Fail(path, field, $"a field of type {type.Name} takes no 'component'");
                    }

                    componentName = property.Value.GetString();
                }
                else if (property.Name != "$ref")
                {
                    throw Fail(path, field, $"unknown key '{property.Name}' in a reference (expected $ref, component)");
                }
            }

            pending.Add(new PendingReference(path, field, type, refElement.GetString()!, componentName, assignLater));
        }

        /// <summary>
        /// Case is ignored, and a [Flags] enum may take several names, as in "A, B". Each part is
        /// checked after trimming, so "A," fails on its empty second part.
        /// </summary>
        private object ReadEnum(JsonElement e, Type type, string path, string field)
        {
            if (e.ValueKind != JsonValueKind.String)
            {
                throw WrongType(e, $"a {type.Name} name", path, field);
            }

            var text = e.GetString()!;
            var names = Enum.GetNames(type);

            // Names only: a number in a string would bypass the check that the value exists.
            foreach (var part in text.Split(','))
            {
                var name = part.Trim();
                if (!names.Any(n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase)))
                {
                    throw Fail(path, field, $"'{text}' is not a {type.Name} (one of: {string.Join(", ", names)})");
                }
            }

            // Enum.Parse would accept a comma list for any enum and combine the values, which
            // could give one that has no name.
            if (text.Contains(',') && !type.IsDefined(typeof(FlagsAttribute), false))
            {
                throw Fail(path, field, $"{type.Name} takes one name, not a list");
            }

            return Enum.Parse(type, text, ignoreCase: true);
        }

        private double ReadNumber(JsonElement e, string path, string field)
        {
            if (e.ValueKind == JsonValueKind.Number)
            {
                return e.GetDouble();
            }

            // JSON has no literal for these; the writer puts them in strings.
            if (e.ValueKind == JsonValueKind.String)
            {
                // The match is exact, so "infinity" and a quoted number such as "12" are refused
                // as wrong types.
                switch (e.GetString())
                {
                    case "Infinity": return double.PositiveInfinity;
                    case "-Infinity": return double.NegativeInfinity;
                    case "NaN": return double.NaN;
                }
            }

            throw WrongType(e, "a number", path, field);
        }

        /// <summary>
        /// Both bounds are inclusive and the result is as long as the JSON list, so a caller that
        /// allows a range must look at the length. A faulty item is reported with its index, as in
        /// "position[2]".
        /// </summary>
        private float[] ReadNumbers(JsonElement e, int min, int max, string path, string field)
        {
            var expected = min == max ? $"a list of {min} numbers" : $"a list of {min} to {max} numbers";
            if (e.ValueKind != JsonValueKind.Array)
            {
                throw WrongType(e, expected, path, field);
            }

            var count = e.GetArrayLength();
            if (count < min || count > max)
            {
                throw Fail(path, field, $"expected {expected}, found {count}");
            }

            var values = new float[count];
            var i = 0;
            foreach (var item in e.EnumerateArray())
            {
                var d = ReadNumber(item, path, $"{field}[{i}]");
                values[i] = (float)d;
                if (float.IsInfinity(values[i]) && !double.IsInfinity(d))
                {
                    throw Fail(path, $"{field}[{i}]", string.Create(CultureInfo.InvariantCulture, $"{d} is too large for a float"));
                }

                i++;
            }

            return values;
        }

        private JsonElement.ArrayEnumerator ExpectArray(JsonElement e, string path, string field) =>
            e.ValueKind == JsonValueKind.Array ? e.EnumerateArray() : throw WrongType(e, "a list", path, field);

        /// <summary>
        /// Like Fail, returns the exception instead of throwing it, so callers write the throw
        /// themselves and can use it inside ?: and ?? expressions.
        /// </summary>
        private TemplateFormatException WrongType(JsonElement e, string expected, string path, string field) =>
            Fail(path, field, $"expected {expected}, found {Describe(e)}");

        private TemplateFormatException Fail(string path, string field, string problem, Exception? inner = null) =>
            new(source, path, field, problem, inner);
    }
}
