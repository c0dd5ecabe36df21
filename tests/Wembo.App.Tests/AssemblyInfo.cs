// The app keeps class-level state for the whole run, as the app does; tests take turns with it.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
