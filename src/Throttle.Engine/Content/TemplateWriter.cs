/*
 * Turns a scene object tree into indented JSON, leaving out values that equal the defaults. Write
 * starts a recursive walk: WriteObject handles an object and its children, WriteComponent its
 * components, WriteMembers the members that differ, and WriteValue a single value, which can lead
 * back into WriteMembers for nested data. A dictionary of default instances and the root travel
 * down the whole walk, the first for comparing and the second for building reference paths. A
 * Where value travels along too, so that a failure can name the exact object and field.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;

namespace Throttle.Engine.Content;

/// <summary>
/// Writes an object tree in the format <see cref="TemplateLoader"/> reads. Only values that differ
/// from a fresh instance's are written, so files stay small. Members whose type the format cannot
/// hold (meshes, pictures, materials) are left out; a reference to an object outside the tree, or
/// one that no path can name, is an error rather than a silent loss.
/// </summary>
public sealed class TemplateWriter
{
    public TemplateWriter(ComponentRegistry registry)
    {
        Registry = registry;
    }

    public ComponentRegistry Registry { get; }

    /// <summary>
    /// Names content (templates, pictures, sounds, materials) so that a loader's lookup finds it again;
    /// null for content that has no name. Without it, such fields are left out like meshes.
    /// </summary>
    public Func<object, string?>? NameAsset { get; init; }

    public string Write(SceneObject root)
    {
        // Holds one default instance per type for this call, so a type used by many components is
        // constructed once.
        var fresh = new Dictionary<Type, object>();
        using var stream = new MemoryStream();
        // The writer buffers its output, so it has to be disposed before the stream is read below,
        // or the end of the text would be missing.
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions
        {
            Indented = true,

            // Files are read by people and by this loader, never embedded in a web page.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        }))
        {
            // The root goes in twice: as the object to write now, and as the fixed base for
            // reference paths in the whole tree.
            WriteObject(json, root, root, fresh);
        }

        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>Writes the tree to a file through a temporary file, so a failed save leaves the old file whole.</summary>
    public void Save(SceneObject root, string path)
    {
        // The text is complete before the disk is touched, so a tree that can't be written throws
        // here and leaves no temporary file.
        var text = Write(root);
        // Placed beside the target, so the move stays within one directory. A leftover file of
        // this name is overwritten.
        var temporary = path + ".tmp";
        File.WriteAllText(temporary, text);
        File.Move(temporary, path, overwrite: true);
    }

    private void WriteObject(Utf8JsonWriter json, SceneObject obj, SceneObject root, Dictionary<Type, object> fresh)
    {
        json.WriteStartObject();
        json.WriteString("name", obj.Name);
        // The name is written even when it is empty, but tag, layer, active state and the
        // transform parts appear just when they differ from their defaults.
        if (obj.Tag != SceneObject.DefaultTag)
        {
            json.WriteString("tag", obj.Tag);
        }

        if (obj.Layer != 0)
        {
            json.WriteNumber("layer", obj.Layer);
        }

        if (!obj.ActiveSelf)
        {
            json.WriteBoolean("active", false);
        }

        var t = obj.Transform;
        if (t.LocalPosition != Vector3.Zero)
        {
            json.WritePropertyName("position");
            WriteNumbers(json, t.LocalPosition.X, t.LocalPosition.Y, t.LocalPosition.Z);
        }

        // The quaternion itself: Euler angles would not read back bit for bit.
        if (t.LocalRotation != Quaternion.Identity)
        {
            json.WritePropertyName("rotationQuat");
            WriteNumbers(json, t.LocalRotation.X, t.LocalRotation.Y, t.LocalRotation.Z, t.LocalRotation.W);
        }

        if (t.LocalScale != Vector3.One)
        {
            json.WritePropertyName("scale");
            WriteNumbers(json, t.LocalScale.X, t.LocalScale.Y, t.LocalScale.Z);
        }

        if (obj.Components.Count > 0)
        {
            json.WriteStartArray("components");
            foreach (var component in obj.Components)
            {
                WriteComponent(json, component, obj, root, fresh);
            }

            json.WriteEndArray();
        }

        if (t.ChildCount > 0)
        {
            json.WriteStartArray("children");
            for (var i = 0; i < t.ChildCount; i++)
            {
                // The root stays the same while the object changes, because references deep in the
                // tree are still written relative to the top.
                WriteObject(json, t.GetChild(i).Owner, root, fresh);
            }

            json.WriteEndArray();
        }

        json.WriteEndObject();
    }

    private void WriteComponent(Utf8JsonWriter json, Component component, SceneObject obj, SceneObject root, Dictionary<Type, object> fresh)
    {
        var type = component.GetType();
        // Checked before anything of this component is written. The error uses the plain type
        // name, as there is no registered one to show.
        if (!Registry.IsRegistered(type))
        {
            throw Fail(new Where(obj.Path, type.Name), "the component type is not registered, so no file could name it");
        }

        var typeName = Registry.NameOf(type);
        json.WriteStartObject();
        json.WriteString("type", typeName);
        // Written here because TemplateMember.Of stops at Component, so Enabled never shows up
        // among the members below.
        if (!component.Enabled)
        {
            json.WriteBoolean("enabled", false);
        }

        var where = new Where(obj.Path, typeName);
        WriteMembers(json, "fields", component, Fresh(type, fresh), root, fresh, where);
        json.WriteEndObject();
    }

    /// <summary>
    /// Compares target with defaults member by member and writes those that differ. With a property
    /// name, nothing at all is written when all members match. A null name means the caller stands
    /// where JSON needs a value, so an empty object is written instead.
    /// </summary>
    private void WriteMembers(Utf8JsonWriter json, string? propertyName, object target, object defaults, SceneObject root,
        Dictionary<Type, object> fresh, Where where)
    {
        var started = false;
        foreach (var member in TemplateMember.Of(target.GetType()))
        {
            // Asset members pass just when NameAsset is set. Other unsupported types are skipped
            // without an error.
            if (!TemplateMember.IsSupported(member.Type) && !(NameAsset != null && IsNamedAssetOrList(member.Type)))
            {
                continue;
            }

            var value = member.Get(target);
            // A null that replaces a non-null default counts as a difference and is written as
            // null.
            if (SameValue(value, member.Get(defaults)))
            {
                continue;
            }

            // The object is opened at the first difference, so a component with default values
            // gets no "fields" entry.
            if (!started)
            {
                if (propertyName != null)
                {
                    json.WritePropertyName(propertyName);
                }

                json.WriteStartObject();
                started = true;
            }

            json.WritePropertyName(member.Name);
            WriteValue(json, value, member.Type, root, fresh, where.Then(member.Name));
        }

        if (started)
        {
            json.WriteEndObject();
        }
        else if (propertyName == null)
        {
            json.WriteStartObject();
            json.WriteEndObject();
        }
    }

    /// <summary>
    /// Chooses by the value's runtime type. A nullable that holds a value is boxed as the plain
    /// value, so an int? of 5 takes the int case. The declared type is needed further down, for
    /// list elements and component lookups.
    /// </summary>
    private void WriteValue(Utf8JsonWriter json, object? value, Type type, SceneObject root, Dictionary<Type, object> fresh, Where where)
    {
        switch (value)
        {
            case null:
                json.WriteNullValue();
                return;
            case bool b:
                json.WriteBooleanValue(b);
                return;
            case int i:
                json.WriteNumberValue(i);
                return;
            case long l:
                json.WriteNumberValue(l);
                return;
            case float f:
                WriteNumber(json, f);
                return;
            case double d:
                WriteNumber(json, d);
                return;
            case string s:
                json.WriteStringValue(s);
                return;
            // Written by name. Combined flags come out as "A, B", and a value without a name as
            // its digits.
            case Enum e:
                json.WriteStringValue(e.ToString());
                return;
            case Vector2 v2:
                WriteNumbers(json, v2.X, v2.Y);
                return;
            case Vector3 v3:
                WriteNumbers(json, v3.X, v3.Y, v3.Z);
                return;
            case Vector4 v4:
                WriteNumbers(json, v4.X, v4.Y, v4.Z, v4.W);
                return;
            case Quaternion q:
                WriteNumbers(json, q.X, q.Y, q.Z, q.W);
                return;
            case ColorF c:
                WriteNumbers(json, c.R, c.G, c.B, c.A);
                return;
            case SceneObject or Transform or Component:
                WriteReference(json, value, type, root, where);
                return;
        }

        // These types are not in the switch above, so they are caught here, before the list and
        // data class tests. A null name stops the whole write.
        if (NameAsset != null && TemplateMember.IsNamedAsset(value.GetType()))
        {
            json.WriteStringValue(NameAsset(value) ?? throw Fail(where, $"this {value.GetType().Name} has no name a file could give"));
            return;
        }

        var declared = Nullable.GetUnderlyingType(type) ?? type;
        var elementType = TemplateMember.ElementType(declared);
        // Elements are written with the element type as their declared type, so nested lists
        // recurse. The index goes into the error position.
        if (elementType != null && value is IList list)
        {
            json.WriteStartArray();
            for (var i = 0; i < list.Count; i++)
            {
                WriteValue(json, list[i], elementType, root, fresh, where.At(i));
            }

            json.WriteEndArray();
            return;
        }

        var dataType = value.GetType();
        if (TemplateMember.IsTemplateData(dataType) && declared.IsAssignableFrom(dataType))
        {
            // Nested data is compared with a new instance of its own class, not with what the
            // owner's default holds in that field. The null name makes sure a value follows the
            // property name already written.
            WriteMembers(json, null, value, Fresh(dataType, fresh), root, fresh, where);
            return;
        }

        throw Fail(where, $"a {dataType.Name} cannot be written to a template file");
    }

    /// <summary>
    /// Looks one level deep: a list of materials qualifies, a list of material lists doesn't.
    /// </summary>
    private static bool IsNamedAssetOrList(Type type) =>
        TemplateMember.IsNamedAsset(type) || (TemplateMember.ElementType(type) is { } element && TemplateMember.IsNamedAsset(element));

    /// <summary>
    /// Writes a path from the root, after checking that the path leads back to the same object. A
    /// reference that would resolve to something else throws instead of being written.
    /// </summary>
    private void WriteReference(Utf8JsonWriter json, object value, Type fieldType, SceneObject root, Where where)
    {
        var target = value switch
        {
            SceneObject o => o,
            Transform t => t.Owner,
            _ => ((Component)value).Owner,
        };

        // The root is compared separately, so a reference to it passes without asking IsChildOf.
        if (target != root && !target.Transform.IsChildOf(root.Transform))
        {
            throw Fail(where, $"it refers to '{target.Path}', which is outside the tree being written");
        }

        var path = RelativePath(target, root);
        // Looks the path up again as a test. If two siblings are both called Wheel, the path of
        // the second can find the first, and the write then fails. An empty path means the root.
        var found = path.Length == 0 ? root : root.Find(path);
        if (found != target)
        {
            throw Fail(where, $"the path '{path}' names an earlier object of the same name; rename one of them");
        }

        json.WriteStartObject();
        json.WriteString("$ref", path);
        if (value is Component component)
        {
            // First tries the field's declared type, since a lookup by that type needs no extra
            // name in the file.
            var lookupType = Nullable.GetUnderlyingType(fieldType) ?? fieldType;
            if (!typeof(Component).IsAssignableFrom(lookupType))
            {
                lookupType = component.GetType();
            }

            // A field typed as a base class may find a different component on the same object. In
            // that case the exact type is tried, and its registered name is added to the
            // reference.
            if (target.GetComponent(lookupType) != component)
            {
                var exact = component.GetType();
                if (target.GetComponent(exact) != component)
                {
                    throw Fail(where, $"'{target.Path}' has several {exact.Name} components; a reference can only name the first");
                }

                json.WriteString("component", Registry.NameOf(exact));
            }
        }

        json.WriteEndObject();
    }

    // Vectors and colours on one line each: a level file is mostly these.
    private static void WriteNumbers(Utf8JsonWriter json, params ReadOnlySpan<float> values)
    {
        // Built by hand and written raw, because the indenting writer would put each number on its
        // own line. The values 0, 1.5 and 0 become [0, 1.5, 0].
        var text = new StringBuilder("[");
        for (var i = 0; i < values.Length; i++)
        {
            text.Append(i == 0 ? "" : ", ").Append(NumberText(values[i]));
        }

        json.WriteRawValue(text.Append(']').ToString());
    }

    /// <summary>
    /// The invariant culture keeps the decimal separator a point on every system. JSON has no
    /// numbers for NaN or infinity, so they become strings, with the quotes included because this
    /// text is written raw.
    /// </summary>
    private static string NumberText(float value) => float.IsFinite(value)
        ? value.ToString(CultureInfo.InvariantCulture)
        : float.IsNaN(value) ? "\"NaN\"" : value > 0 ? "\"Infinity\"" : "\"-Infinity\"";

    private static void WriteNumber(Utf8JsonWriter json, double value)
    {
        if (double.IsFinite(value))
        {
            json.WriteNumberValue(value);
        }
        else
        {
            // NaN is tested first: it is not greater than zero, so it would otherwise come out as
            // "-Infinity".
            json.WriteStringValue(double.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity");
        }
    }

    private static void WriteNumber(Utf8JsonWriter json, float value)
    {
        if (float.IsFinite(value))
        {
            // Stays a float on purpose: 0.1f is written as 0.1, whereas widened to double it would
            // become 0.10000000149011612.
            json.WriteNumberValue(value);
        }
        else
        {
            WriteNumber(json, (double)value);
        }
    }

    /// <summary>
    /// Gives the default instance to compare with, creating it on first use. The type needs a
    /// public parameterless constructor. A component made here is never attached, so its
    /// constructor and the getters that are read must work without Owner.
    /// </summary>
    private static object Fresh(Type type, Dictionary<Type, object> fresh)
    {
        if (!fresh.TryGetValue(type, out var instance))
        {
            instance = Activator.CreateInstance(type)!;
            fresh[type] = instance;
        }

        return instance;
    }

    /// <summary>
    /// Decides whether a member can be left out. Lists and data classes are compared by content,
    /// since a fresh instance holds different objects with equal values.
    /// </summary>
    private static bool SameValue(object? a, object? b)
    {
        if (ReferenceEquals(a, b))
        {
            return true;
        }

        if (a is null || b is null)
        {
            return false;
        }

        // Two different scene references are never the same value. This comes before the type
        // checks so that no scene object is compared by its content.
        if (a is SceneObject or Transform or Component)
        {
            return false;
        }

        if (a is IList la && b is IList lb)
        {
            // Length, type and order all count: [1, 2] differs from [2, 1].
            if (la.Count != lb.Count || a.GetType() != b.GetType())
            {
                return false;
            }

            for (var i = 0; i < la.Count; i++)
            {
                if (!SameValue(la[i], lb[i]))
                {
                    return false;
                }
            }

            return true;
        }

        var type = a.GetType();
        if (type != b.GetType())
        {
            return false;
        }

        if (TemplateMember.IsTemplateData(type))
        {
            foreach (var member in TemplateMember.Of(type))
            {
                if (!SameValue(member.Get(a), member.Get(b)))
                {
                    return false;
                }
            }

            return true;
        }

        // Equals treats two NaN values as equal, unlike the == operator, so a NaN default that
        // hasn't changed is left out.
        return a.Equals(b);
    }

    private static string RelativePath(SceneObject obj, SceneObject root)
    {
        if (obj == root)
        {
            return "";
        }

        var parts = new List<string>();
        // Climbs from the object to the root and leaves out the root's own name. For Wheel under
        // Axle under the root, it collects Wheel, Axle and returns "Axle/Wheel" after the
        // reversal.
        for (var t = obj.Transform; t != root.Transform && t != null; t = t.Parent)
        {
            parts.Add(t.Owner.Name);
        }

        parts.Reverse();
        return string.Join('/', parts);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can use it in a throw expression
    /// and the compiler sees that the path ends there.
    /// </summary>
    private static InvalidOperationException Fail(Where where, string problem) =>
        new($"Cannot write object '{where.ObjectPath}', field '{where.Field}': {problem}.");

    /// <summary>
    /// Position for error messages. Then and At return changed copies, so sibling members all
    /// extend the same parent text, for example to "Door.Points[2]".
    /// </summary>
    private readonly record struct Where(string ObjectPath, string Field)
    {
        public Where Then(string member) => this with { Field = Field + "." + member };

        public Where At(int index) => this with { Field = $"{Field}[{index}]" };
    }
}
