// Each class shares one server; classes run one after another so timing-sensitive cases stay predictable.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
