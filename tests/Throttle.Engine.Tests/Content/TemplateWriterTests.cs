/*
 * Checks that a scene tree written to JSON by TemplateWriter comes back the same through
 * TemplateLoader, and that trees which cannot be written are refused. A test builds a tree with
 * Template.Build, then hands one ComponentRegistry to both writer and loader, since the type names
 * in the text must resolve to the same types on the way back. Content such as other templates
 * travels by name: NameAsset gives the name on writing and FindAsset looks it up on loading. The
 * private component types at the end serve the naming and content tests.
 */
using System.Numerics;
using Throttle.Engine.Content;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;

namespace Throttle.Engine.Tests.Content;

public class TemplateWriterTests
{
    [Fact]
    public void WrittenTreeReadsBackTheSameAndLeavesDefaultsOut()
    {
        var registry = Fixtures.Registry();
        var template = Template.Build("Level3", root =>
        {
            root.Tag = "Level";
            var road = root.CreateChild("Road", new Vector3(1.1f, 2, 3));
            road.Layer = 5;
            road.SetActive(false);
            road.Transform.LocalRotation = Rotations.FromEuler(10, 33.3f, 0);
            road.Transform.LocalScale = new Vector3(1, 2, 0.3f);
            // A points to its later sibling B and, through links, to itself, so a reference must
            // be able to name an object created after its holder as well as the holder's own
            // component.
            var a = road.CreateChild("A").AddComponent<PathPoint>();
            var b = road.CreateChild("B").AddComponent<PathPoint>();
            var box = b.Owner.AddComponent<Box>();
            a.next = b;
            a.links = [b, a];
            a.lane = Lane.Right;
            a.hazards = Hazards.Oil | Hazards.Ice;
            b.Enabled = false;
            b.speed = 0.1f;
            var holder = root.AddComponent<Holder>();
            holder.target = road;
            holder.any = box;
            holder.pivot = b.Transform;
            holder.parts = [root, road];
            holder.stops = [new Stop { delay = 3, lane = Lane.Right, at = b }, new Stop()];
            holder.single = new Stop { label = "end" };
            holder.tint = new ColorF(0.1f, 0.2f, 0.3f, 0.4f);
            holder.turn = Rotations.FromEuler(0, 45, 0);
            holder.size2 = new Vector2(1, 2);
            holder.size4 = new Vector4(1, 2, 3, 4);
            // A double cannot hold this number exactly, so passing it through one on the way to or
            // from the text would change it.
            holder.big = long.MaxValue;
            holder.precise = Math.PI;
            holder.counts = [4, 5];
            // The quotes must be escaped in the JSON and restored on reading.
            holder.title = "Desert \"run\"";
            holder.limit = 2.5f;
            // JSON has no number literal for infinity, so this value needs a form of its own in
            // the text.
            holder.reach = float.NegativeInfinity;
            holder.Count = -3;
            holder.Side = Lane.Centre;
            root.CreateChild("Plain").AddComponent<Box>();
        });
        var writer = new TemplateWriter(registry);

        var json = writer.Write(template.Root);
        var loaded = new TemplateLoader(registry).Parse(json, "level3.json");

        // Writing the loaded tree again compares all the written fields at once. A value lost on
        // the first write would be missing from both texts, so the checks below also compare
        // loaded values with the ones set above.
        Assert.Equal(json, writer.Write(loaded.Root));
        var road2 = loaded.Root.Find("Road")!;
        // Exact equality: the floats of the rotation must survive the text without rounding.
        Assert.Equal(template.Root.Find("Road")!.Transform.LocalRotation, road2.Transform.LocalRotation);
        Assert.False(road2.ActiveSelf);
        var h = loaded.GetComponent<Holder>()!;
        var b2 = loaded.Root.Find("Road/B")!;
        // Identity matters here: the loaded references must lead to the objects of the loaded
        // tree, not to equal copies.
        Assert.Same(road2, h.target);
        Assert.Same(b2.Transform, h.pivot);
        Assert.Same(b2.GetComponent<PathPoint>(), h.stops[0].at);
        Assert.Equal(long.MaxValue, h.big);
        Assert.Equal(Math.PI, h.precise);
        Assert.Equal("Desert \"run\"", h.title);
        Assert.Equal(float.NegativeInfinity, h.reach);
        Assert.Equal("end", h.single!.label);
        var a2 = loaded.Root.Find("Road/A")!.GetComponent<PathPoint>()!;
        Assert.Same(b2.GetComponent<PathPoint>(), a2.next);
        Assert.Same(b2.GetComponent<Box>(), h.any);
        Assert.Equal(Hazards.Oil | Hazards.Ice, a2.hazards);
        Assert.False(b2.GetComponent<PathPoint>()!.Enabled);

        // Defaults are left out: the plain box has no fields and A keeps its default speed.
        Assert.Contains("\"type\": \"Box\"\n", json.Replace("\r\n", "\n"));
        Assert.DoesNotContain("\"speed\": 10", json);
        // Road and its children never set a tag, so the default one would show up here if it were
        // written.
        Assert.DoesNotContain("Untagged", json);
        // The reference in holder.any is the one that leads to a Box; its text names the component
        // type, because a path alone reaches just the object.
        Assert.Contains("\"component\": \"Box\"", json);
    }

    /// <summary>
    /// A reference is written as a path from the root plus, for components, a type name. Each tree
    /// here breaks that scheme or holds an unregistered type, and Write must throw instead of
    /// producing text that loads differently.
    /// </summary>
    [Fact]
    public void ReferencesNoPathCanNameAreErrors()
    {
        var writer = new TemplateWriter(Fixtures.Registry());
        // Never attached to the tree below, so no path from that tree's root leads to it.
        var outside = new SceneObject("Elsewhere");
        var leaking = Template.Build("Level", root => root.AddComponent<Holder>().target = outside);
        var pair = Template.Build("Level", root =>
        {
            root.AddComponent<PathPoint>();
            // The left side runs first, so the second PathPoint already exists when GetComponents
            // is called, and index 1 is that new component itself. With two on one object, path
            // and type name fit both.
            root.AddComponent<PathPoint>().next = root.GetComponents<PathPoint>()[1];
        });
        var twins = Template.Build("Level", root =>
        {
            // Both children are called Twin, so the path to the second would equally name the
            // first.
            root.CreateChild("Twin");
            root.AddComponent<Holder>().target = root.CreateChild("Twin");
        });

        // Camera is not in the fixture registry, so the writer has no name for it; the error gives
        // the path of the owning object, Level/Cam.
        var unregistered = Template.Build("Level", root => root.CreateChild("Cam").AddComponent<Camera>());

        Assert.Contains("outside", Assert.Throws<InvalidOperationException>(() => writer.Write(leaking.Root)).Message);
        Assert.Contains("Level/Cam", Assert.Throws<InvalidOperationException>(() => writer.Write(unregistered.Root)).Message);
        Assert.Contains("several PathPoint", Assert.Throws<InvalidOperationException>(() => writer.Write(pair.Root)).Message);
        var e = Assert.Throws<InvalidOperationException>(() => writer.Write(twins.Root));
        Assert.Contains("Holder.target", e.Message);
        Assert.Contains("Twin", e.Message);
    }

    [Fact]
    public void RegistryNamesTypesAndRefusesSharedNames()
    {
        var registry = new ComponentRegistry().RegisterAssembly(typeof(Component).Assembly);
        Assert.True(registry.TryGetType("Camera", out var camera));
        Assert.Equal(typeof(Camera), camera);
        // A type is found by its full name as well as by its short one.
        Assert.True(registry.TryGetType(typeof(Camera).FullName!, out _));
        Assert.False(registry.TryGetType("Component", out _));

        // From here the short name Box is taken, so a different type of the same short name must
        // be registered under another name.
        registry.Register<Box>();
        Assert.Throws<ArgumentException>(() => registry.Register("Box", typeof(OtherBox.Box)));
        // The full name, ending in TemplateWriterTests+OtherBox+Box, does not clash, and NameOf
        // then returns the name given at registration.
        registry.Register(typeof(OtherBox.Box).FullName!, typeof(OtherBox.Box));
        Assert.Equal(typeof(OtherBox.Box).FullName, registry.NameOf(typeof(OtherBox.Box)));
        // The base class itself is refused, in line with the failed lookup of "Component" above.
        Assert.Throws<ArgumentException>(() => registry.Register("Abstract", typeof(Component)));
    }

    /// <summary>
    /// Covers content held in a single field and in a list, then the two ways a lookup can fail.
    /// </summary>
    [Fact]
    public void NamedContentIsWrittenByNameAndFoundAgainOnLoad()
    {
        var registry = new ComponentRegistry().Register<Spawner>();
        var car = Template.Build("Taxi", _ => { });
        var bus = Template.Build("Bus", _ => { });
        var shelf = new Dictionary<string, Template> { ["Taxi"] = car, ["Bus"] = bus };
        var level = Template.Build("Level", root =>
        {
            var s = root.AddComponent<Spawner>();
            s.model = car;
            s.models = [bus, car];
        });

        var json = new TemplateWriter(registry) { NameAsset = a => a is Template t ? t.Name : null }.Write(level.Root);
        Assert.Contains("\"Taxi\"", json);
        // Without NameAsset both fields are left out; "model" is also the start of "models", so
        // one check covers the two.
        Assert.DoesNotContain("model", new TemplateWriter(registry).Write(level.Root));

        // The lookup gets the wanted type along with the name and answers null for anything it
        // does not hold.
        var loader = new TemplateLoader(registry) { FindAsset = (type, name) => type == typeof(Template) ? shelf.GetValueOrDefault(name) : null };
        var read = loader.Parse(json, "level.json").Root.GetComponent<Spawner>()!;
        Assert.Same(car, read.model);
        Assert.Equal([bus, car], read.models);

        // Renaming Bus in the text alone leaves a name the shelf lacks; the null from FindAsset
        // must become a format error, not a silent empty reference.
        var missing = Assert.Throws<TemplateFormatException>(() => loader.Parse(json.Replace("\"Bus\"", "\"Tram\""), "level.json"));
        Assert.Contains("no Template named 'Tram'", missing.Message);
        var noLookup = Assert.Throws<TemplateFormatException>(() => new TemplateLoader(registry).Parse(json, "level.json"));
        Assert.Contains("no way to find content by name", noLookup.Message);
    }

    private sealed class Spawner : Component
    {
        public Template? model;
        public List<Template> models = new();
    }

    /// <summary>
    /// The outer class lets a second component type with the short name Box exist beside the one
    /// used elsewhere in these tests.
    /// </summary>
    private static class OtherBox
    {
        internal sealed class Box : Component
        {
        }
    }
}
