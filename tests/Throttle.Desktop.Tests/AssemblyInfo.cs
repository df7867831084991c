// One window at a time: the window tests share the display and raylib's global state.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
