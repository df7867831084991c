/*
 * Checks how Runtime.Instantiate copies a template: which references are redirected to the new
 * copy, which stay as they are, and which data becomes separate per copy. Templates are built with
 * components holding references inside and outside their own tree, and copies are then compared by
 * identity. The second test also starts one copy from within another and makes one fail midway,
 * since neither may disturb the mapping used by other copies.
 */
using System.Numerics;
using Throttle.Engine.Core;

namespace Throttle.Engine.Tests.Core;

public class InstantiateTests
{
    [Fact]
    public void InsideReferencesPointToCopiesAndOutsideOnesAreKept()
    {
        var world = new TestWorld();
        var outside = world.Create("Outside");
        var template = Template.Build("Car", root =>
        {
            var wheel = root.CreateChild("Wheel", new Vector3(1, 0, 0));
            var hidden = root.CreateChild("Hidden");
            // Inactive in the template, so its copy is inactive too and the Marker on it must not
            // get OnCreate.
            hidden.SetActive(false);
            var holder = root.AddComponent<Holder>();
            holder.Wheel = wheel;
            holder.WheelTransform = wheel.Transform;
            holder.Outside = outside;
            // The list mixes two inside objects with one outside, so references must be redirected
            // element by element.
            holder.Parts = new List<SceneObject> { wheel, hidden, outside };
            holder.Settings = new List<Setting> { new() { Delay = 2f } };
            holder.Mark = wheel.AddComponent<Marker>();
            hidden.AddComponent<Marker>();
        });

        var a = world.Runtime.Instantiate(template, new Vector3(10, 0, 0), Quaternion.Identity);
        var b = world.Runtime.Instantiate(template);
        var ha = a.GetComponent<Holder>()!;
        var hb = b.GetComponent<Holder>()!;

        Assert.Same(a.Find("Wheel"), ha.Wheel);
        Assert.Same(ha.Wheel!.Transform, ha.WheelTransform);
        Assert.Same(ha.Wheel.GetComponent<Marker>(), ha.Mark);
        Assert.Same(outside, ha.Outside);
        // The first two elements now belong to copy a, while the outside object is kept, in the
        // same order.
        Assert.Equal(new[] { a.Find("Wheel"), a.Find("Hidden"), outside }, ha.Parts);
        Assert.NotSame(template.Root.GetComponent<Holder>()!.Settings, ha.Settings);
        // Not just the lists but the elements in them are separate, so setting 9 on copy a leaves
        // copy b at 2.
        Assert.NotSame(ha.Settings[0], hb.Settings[0]);
        ha.Settings[0].Delay = 9f;
        Assert.Equal(2f, hb.Settings[0].Delay);

        // The wheel's local offset of 1 is added to the position of 10 given for the root.
        Assert.Equal(new Vector3(11, 0, 0), ha.Wheel.Transform.Position);
        // OnCreate ran once on the copy. The template's own count stays 0 because its tree belongs
        // to no scene and is never woken.
        Assert.Equal(1, ha.Created);
        Assert.Equal(0, template.Root.GetComponent<Holder>()!.Created);
        Assert.Null(template.Root.Scene);
        Assert.False(a.Find("Hidden")!.GetComponent<Marker>()!.Woke);
        Assert.True(a.Find("Wheel")!.GetComponent<Marker>()!.Woke);
    }

    /// <summary>
    /// If the pairing of template objects with their copies outlived a failed copy, or was shared
    /// with a nested one, later references could lead into the wrong tree.
    /// </summary>
    [Fact]
    public void CopiesAfterAFailedOrNestedCopyMapOnlyToTheirOwnObjects()
    {
        var world = new TestWorld();
        var inner = Template.Build("Inner", root => root.AddComponent<Holder>().Wheel = root.CreateChild("Wheel"));
        var template = Template.Build("Outer", root =>
        {
            var wheel = root.CreateChild("Wheel");
            var holder = root.AddComponent<Holder>();
            holder.Wheel = wheel;
            holder.Parts = new List<SceneObject> { wheel };
            holder.Pose = new Pose(wheel.Transform, 3f);
            holder.Distances = new List<float> { 1f, 2f };
            // Its OnCloned runs while the outer copy is still being made, which is where the
            // failure or the nested copy happens.
            root.AddComponent<Nesting>().Inner = inner;
        });

        // Must be set before a copy that does not fail, since OnCloned uses it without a null
        // check.
        Nesting.World = world.Runtime;
        Nesting.Fail = true;
        Assert.Throws<InvalidOperationException>(() => world.Runtime.Instantiate(template));
        Nesting.Fail = false;

        var a = world.Runtime.Instantiate(template);
        var b = world.Runtime.Instantiate(template);
        foreach (var copy in new[] { a, b })
        {
            var holder = copy.GetComponent<Holder>()!;
            Assert.Same(copy.Find("Wheel"), holder.Wheel);
            Assert.Equal(new[] { copy.Find("Wheel") }, holder.Parts);
            // Both templates have a child called Wheel, so the check below goes by identity: the
            // nested holder must point to the wheel under its own owner.
            var made = copy.GetComponent<Nesting>()!.Made!.GetComponent<Holder>()!;
            Assert.Same(made.Owner.Find("Wheel"), made.Wheel);

            // A value holding a reference is copied as it stands; plain lists are copies of their own.
            Assert.Same(template.Root.Find("Wheel")!.Transform, holder.Pose.Of);
            Assert.Equal(3f, holder.Pose.Height);
            Assert.Equal(new[] { 1f, 2f }, holder.Distances);
            Assert.NotSame(template.Root.GetComponent<Holder>()!.Distances, holder.Distances);
        }

        Assert.NotSame(a.GetComponent<Holder>()!.Distances, b.GetComponent<Holder>()!.Distances);
    }

    private readonly record struct Pose(Transform Of, float Height);

    /// <summary>
    /// Interferes with a running copy, either by throwing or by instantiating another template.
    /// Fail and World are static, so the test can change them without touching the template's
    /// component.
    /// </summary>
    private sealed class Nesting : Component
    {
        public static bool Fail;
        public static Runtime? World;
        public Template? Inner;
        public SceneObject? Made;

        protected internal override void OnCloned()
        {
            if (Fail)
            {
                throw new InvalidOperationException("copy failed");
            }

            Made = World!.Instantiate(Inner!);
        }
    }

    private sealed class Holder : Component
    {
        public Pose Pose;
        public List<float> Distances = new();
        public SceneObject? Wheel;
        public Transform? WheelTransform;
        public SceneObject? Outside;
        public List<SceneObject> Parts = new();
        public List<Setting> Settings = new();
        public Marker? Mark;
        /// <summary>
        /// Incremented from OnCreate, so a value above 1 would reveal a second call or a count
        /// carried over from the template.
        /// </summary>
        public int Created;

        protected internal override void OnCreate() => Created++;
    }

    private sealed class Marker : Component
    {
        public bool Woke;

        protected internal override void OnCreate() => Woke = true;
    }

    /// <summary>
    /// Reference type with a changeable field, so sharing an instance between copies would show as
    /// soon as one of them is altered.
    /// </summary>
    [TemplateData]
    private sealed class Setting
    {
        public float Delay;
    }
}
