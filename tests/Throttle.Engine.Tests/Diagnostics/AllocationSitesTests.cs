/*
 * Checks that AllocationSites books bytes under the code that allocated them. A component
 * allocates a buffer and copies a template within one update, and the two sites are then read
 * separately by their name and kind.
 */
using Throttle.Engine.Core;
using Throttle.Engine.Diagnostics;
using Throttle.Engine.Tests.Core;

namespace Throttle.Engine.Tests.Diagnostics;

public class AllocationSitesTests
{
    [Fact]
    public void EachSiteHoldsItsOwnBytesAndNestedCopiesTheirs()
    {
        var world = new TestWorld();
        var template = Template.Build("Crate", root => root.CreateChild("Lid"));
        var maker = world.Create("Maker").AddComponent<Maker>();
        maker.Template = template;
        // Runs the component before counting starts, so that first-use work stays out of the
        // measured frame.
        world.Step(2);
        try
        {
            AllocationSites.Reset();
            AllocationSites.Enabled = true;
            world.Step();
        }
        finally
        {
            // The switch is static, so leaving it on after a failure would make later tests record
            // too.
            AllocationSites.Enabled = false;
        }

        var update = AllocationSites.Bytes[(nameof(Maker), "Update")];
        var copy = AllocationSites.Bytes[("Crate", "copy")];
        Assert.Equal((1, 1), (update.Calls, copy.Calls));

        // The buffer and its own list are the update's; the copy's objects are not counted twice.
        Assert.InRange(update.Bytes, 4096, 4096 + 512);
        Assert.True(copy.Bytes > 200, $"a copy of two objects allocated only {copy.Bytes} B");
        var before = AllocationSites.Bytes.Count;
        world.Step();
        // With recording off, another frame adds no new site.
        Assert.Equal(before, AllocationSites.Bytes.Count);
    }

    private sealed class Maker : Component
    {
        public Template? Template;
        public byte[]? Kept;

        protected internal override void OnUpdate()
        {
            // In a 64-bit process an array carries 24 bytes of overhead, so this one takes 4096,
            // the lower bound asserted above.
            Kept = new byte[4096 - 24];
            Runtime.Instantiate(Template!);
        }
    }
}
