// The engine runtime is process-wide: every test that drives it is in the one collection of the assembly and
// none of them overlap. A class whose tests only drive client processes names its own collection
// and runs beside that one and the others.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly, DisableTestParallelization = false)]
