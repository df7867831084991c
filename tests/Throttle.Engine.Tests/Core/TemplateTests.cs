/*
 * Checks that a Template defers its build function to the first use, runs it once for several
 * copies, and refuses a tree whose root has another name.
 */
using Throttle.Engine.Core;

namespace Throttle.Engine.Tests.Core;

public sealed class TemplateTests
{
    [Fact]
    public void A_template_from_a_build_function_is_named_at_once_and_built_on_first_use_only()
    {
        var builds = 0;
        var template = new Template("Car", () =>
        {
            builds++;
            var root = new SceneObject("Car");
            root.CreateChild("Wheel");
            return root;
        });

        Assert.Equal("Car", template.Name);
        Assert.False(template.IsBuilt);
        Assert.Equal(0, builds);

        var world = new TestWorld();
        var first = world.Runtime.Instantiate(template);
        var second = world.Runtime.Instantiate(template);
        // Finding the wheel on the instance shows that children are copied along with the root.
        Assert.NotNull(first.Find("Wheel"));
        Assert.NotSame(first, second);
        Assert.True(template.IsBuilt);
        Assert.Equal(1, builds);
    }

    [Fact]
    public void A_built_tree_must_carry_the_template_name()
    {
        // The constructor does not run the function, so the mismatch can only surface when Root is
        // read.
        var template = new Template("Car", () => new SceneObject("Bus"));

        var error = Assert.Throws<InvalidOperationException>(() => template.Root);
        Assert.Contains("'Car' was built with a root named 'Bus'", error.Message);
    }
}
