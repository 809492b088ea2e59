// The game's class-level values belong to the whole process, and every world of the game resets
// them as it starts: tests that make a world share them, so by default every test class runs in one
// collection, one test at a time. A class that makes no game world and touches no class-level value
// names a collection of its own (see SharesNothing) and runs beside the rest.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]

namespace Skyknight.Game.Tests;

/// <summary>Names of the collections whose tests share nothing with the rest, each run beside the others.</summary>
internal static class SharesNothing
{
    /// <summary>Input maps on bare engine worlds: no game world, no class-level value.</summary>
    public const string InputMaps = "Input maps on bare worlds";
    /// <summary>Bindings files read into bare engine worlds.</summary>
    public const string BindingFiles = "Bindings files on bare worlds";
}
