using Skyknight.Platform;
using Skyknight.Platform.Scripting;

namespace Skyknight.Game;

/// <summary>The state dump's "assists": the assists switched on as the dump is written (empty in a classic run).</summary>
internal sealed class AssistsDumped : IDumpedList
{
    public string Name => "assists";

    public void Fill(World world, List<string> into) => into.AddRange(AssistRules.NamesOf(AssistRules.Active(world)));
}
