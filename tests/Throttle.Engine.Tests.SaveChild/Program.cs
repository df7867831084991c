/*
 * Reads the stored counter from the one directory argument, then raises and saves it in an endless
 * loop that only a failed save ends.
 */
using Throttle.Engine.Diagnostics;
using Throttle.Engine.Storage;
using Throttle.Engine.Tests.Storage;

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Throttle.Engine.Tests.SaveChild DATA_DIR");
    return 2;
}

var store = new PreferencesStore(args[0], new Logger());
var n = store.GetInt(SaveChildState.CounterKey);
Console.Out.WriteLine("saving after " + n);
Console.Out.Flush();

while (true)
{
    n++;
    SaveChildState.Apply(store, n);
    if (!store.Save())
    {
        return 1;
    }
}
