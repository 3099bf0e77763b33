// Locals are not zeroed on entry: C# already requires every local to be written before it is read, and
// the zeroing of large value-type locals (matrices, vectors) in the prologue of the frame's hottest
// methods (the transforms' rebuild, the particle step) cost more than their fast paths. Every stackalloc
// here is written in full before it is read.
[module: System.Runtime.CompilerServices.SkipLocalsInit]
