// One collection holds every test class that does not name its own, and its tests run one at a
// time: the scenes live in process-wide statics (Engine.Current, the single `instance` of each
// manager, the captured log, the screen size of the UI), so two scene tests at once would share them.
// A class that touches none of that, nor the culture, the environment or the console of this
// process (the window tests, which run the game as a process of its own, are such), may opt in
// to running beside the rest with a collection of its own: [Collection(nameof(ThatClass))].
// Classes that name the same collection run one after another. New tests are serial unless
// they opt in. A test beside the rest that needs a scene for a moment plays it in a child
// process of this assembly (see Desktop/SaveMaker.cs), never in its own.
[assembly: Xunit.CollectionBehavior(Xunit.CollectionBehavior.CollectionPerAssembly, DisableTestParallelization = false)]
