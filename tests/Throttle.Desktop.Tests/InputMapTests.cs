/*
 * Checks the table that RaylibInput.BuildKeyMap returns against the engine's Key enum, first as a
 * whole and then with four spot checks of single pairs.
 */
using Raylib_cs;
using Throttle.Engine.Raylib;
using Key = Throttle.Engine.Input.Key;

namespace Throttle.Desktop.Tests;

public sealed class InputMapTests
{
    [Fact]
    public void Every_keyboard_key_maps_to_its_own_raylib_key()
    {
        var map = RaylibInput.BuildKeyMap();
        var keyboardKeys = Enum.GetValues<Key>().Where(k => k != Key.None && !k.ToString().StartsWith("Gamepad", StringComparison.Ordinal)).ToList();
        // Both sides are sorted and compared in full, so a missing, extra or repeated key fails.
        Assert.Equal(keyboardKeys.OrderBy(k => k), map.Select(m => m.Key).OrderBy(k => k));
        Assert.Equal(map.Length, map.Select(m => m.Raylib).Distinct().Count());

        var lookup = map.ToDictionary(m => m.Key, m => m.Raylib);
        Assert.Equal(KeyboardKey.W, lookup[Key.W]);
        Assert.Equal(KeyboardKey.Nine, lookup[Key.Digit9]);
        Assert.Equal(KeyboardKey.F12, lookup[Key.F12]);
        Assert.Equal(KeyboardKey.Escape, lookup[Key.Escape]);
    }
}
