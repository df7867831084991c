// Game singletons (controller, saved data, catalogue) are static by design, so game tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
