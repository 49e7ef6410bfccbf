// The engine's statics (time, input, physics, the scene registry, the routines table...) are process-wide,
// and nearly every test here drives them through an engine test host, so the tests of this project run one
// at a time; the projects themselves run side by side, each in its own process.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]
