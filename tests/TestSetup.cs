global using GameMode = Crumbhold.ServerGameConfig.GameMode;
using Crumbhold.Tests.Support;

// The engine and the game keep process-wide state (scenes, time, stored preferences), so every test that
// runs them in this process shares one collection and runs one at a time. A test that only drives the
// program in processes of its own (a window test, a start of the program) gets a collection of its own
// and runs beside them and beside the others (see Support/TestCollections.cs).
[assembly: CollectionBehavior(TestCollections.FACTORY, TestCollections.ASSEMBLY, MaxParallelThreads = 0)]
[assembly: TestCollectionOrderer(TestCollections.ORDERER, TestCollections.ASSEMBLY)]
