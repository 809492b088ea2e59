using Microsoft.Extensions.Logging.Abstractions;
using Skyknight.Desktop.Host.Drawing;
using Skyknight.Game;
using Skyknight.Platform;

namespace Skyknight.Desktop.Tests.Host;

/// <summary>Every frame lays out every label again: when nothing changed that costs no allocation.</summary>
public sealed class TextFrameAllocationTests
{
    [Theory]
    [InlineData(false, false, 1f)]
    [InlineData(true, false, 1f)]
    [InlineData(false, true, 1f)]
    [InlineData(true, false, 1.4f)]
    public void A_label_that_did_not_change_is_laid_out_again_without_allocating(bool wrap, bool shrink, float textScale)
    {
        using var text = new TextRenderer(TextRenderer.LoadFaces(GameAssets.Locate().PathOf("fonts"), NullLogger.Instance), GameAssets.Locate().PathOf("fonts"), NullLogger.Instance);
        var world = new World();
        var label = world.CreateObject("label").AddComponent<UiText>();
        label.text = "Gold coins: 120\nweapon count: 3";
        label.fontSize = 40f;
        label.wordWrap = wrap;
        label.shrinkToFit = shrink;
        Assert.True(text.Prepare(label, 1f, 480f, 190f, textScale));

        // The least of three tries: a one-off (a method reaching its next tier) is not the frame's cost.
        long least = long.MaxValue;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int frame = 0; frame < 100; frame++) text.Prepare(label, 1f, 480f, 190f, textScale);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }
}
