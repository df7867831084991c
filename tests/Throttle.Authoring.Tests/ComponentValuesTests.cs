/*
 * Tests the two helpers that carry data from one component or object to another.
 * ComponentValues.Copy is checked for which members it takes over and which it leaves, and
 * References.Move for repointing a level's references from an old subtree to its replacement. The
 * small component types declared first hold the kinds of member that the helpers must tell apart.
 */
using System.Numerics;
using Throttle.Engine.Core;

namespace Throttle.Authoring.Tests;

public class ComponentValuesTests
{
    public class Sign : Component
    {
        private static int made;

        /// <summary>
        /// Each instance takes a new number from the shared counter, so equal serials after a copy
        /// would mean the readonly field had been overwritten. Interlocked keeps the numbers
        /// distinct even across threads.
        /// </summary>
        public readonly int Serial = Interlocked.Increment(ref made);
        public float width = 1f;
        public string text = "";
        public Transform? target;

        public Vector3 Offset { get; set; }

        /// <summary>
        /// The setter is private, so a copy must leave this value alone.
        /// </summary>
        public int Turns { get; private set; }

        public void Turn() => Turns++;
    }

    /// <summary>
    /// Adds members one level below Sign, so a copy has to walk the base types as well as the type
    /// itself.
    /// </summary>
    public sealed class LitSign : Sign
    {
        public bool lit;
        public List<Transform> lamps = new();
    }

    /// <summary>
    /// Holds a reference in a field, in a property and in a list, the three places that Move must
    /// search.
    /// </summary>
    public sealed class Pointer : Component
    {
        public Transform? at;

        public Sign? Sign { get; set; }

        public List<SceneObject> marks = new();
    }

    [Fact]
    public void CopyTakesThePlainValuesOfTheTypeAndItsBasesAndLeavesReferencesAndFixedValues()
    {
        var elsewhere = new SceneObject("Elsewhere").Transform;
        var from = new SceneObject("From").AddComponent<LitSign>();
        from.width = 4f;
        from.text = "EXIT";
        from.Offset = new Vector3(1f, 2f, 3f);
        from.lit = true;
        // Raises the source's Turns to 1, so the 0 expected on the target shows that it was not
        // copied.
        from.Turn();
        from.target = elsewhere;
        from.lamps.Add(elsewhere);
        var to = new SceneObject("To").AddComponent<LitSign>();
        var plain = new SceneObject("Plain").AddComponent<Sign>();
        var plainFrom = new SceneObject("PlainFrom").AddComponent<Sign>();
        plainFrom.width = 9f;

        ComponentValues.Copy(from, to);
        ComponentValues.Copy(plainFrom, plain);

        Assert.Equal((4f, "EXIT", new Vector3(1f, 2f, 3f), true), (to.width, to.text, to.Offset, to.lit));
        Assert.Equal(0, to.Turns);
        Assert.NotEqual(from.Serial, to.Serial);
        Assert.Null(to.target);
        Assert.Empty(to.lamps);
        Assert.Equal(9f, plain.width);
        // The target is of the base type and lacks the members of LitSign, so the copy is refused.
        Assert.Throws<ArgumentException>(() => ComponentValues.Copy(from, plain));
    }

    [Fact]
    public void MoveRepointsFieldsPropertiesAndListEntriesOfEveryComponentType()
    {
        var level = new SceneObject("Level");
        var old = level.CreateChild("Old");
        var oldLamp = old.CreateChild("Lamp");
        var oldSign = oldLamp.AddComponent<LitSign>();
        var pointer = level.CreateChild("Pointer").AddComponent<Pointer>();
        pointer.at = oldLamp.Transform;
        pointer.Sign = oldSign;
        pointer.marks.Add(old);
        // The level itself lies outside the replaced subtree, so this entry must come through
        // unchanged and keep its place in the list.
        pointer.marks.Add(level);
        var litSign = level.CreateChild("Other").AddComponent<LitSign>();
        litSign.target = old.Transform;
        litSign.lamps.Add(oldLamp.Transform);
        var replacement = new SceneObject("New");
        // Has the same name and the same component type as the old lamp, which gives references
        // into the old subtree a counterpart to move to.
        var newLamp = replacement.CreateChild("Lamp");
        var newSign = newLamp.AddComponent<LitSign>();

        // Nothing is reported back, as each object and component referred to has a counterpart in
        // the replacement.
        Assert.Empty(References.Move(level, old, replacement));

        Assert.Same(newLamp.Transform, pointer.at);
        Assert.Same(newSign, pointer.Sign);
        Assert.Equal([replacement, level], pointer.marks);
        Assert.Same(replacement.Transform, litSign.target);
        Assert.Equal([newLamp.Transform], litSign.lamps);
    }
}
