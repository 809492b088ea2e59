/*
 * Checks that a label's unset colour follows its world's default, while an assigned one stays.
 */
namespace Skyknight.Platform.Tests.UI;

public class UiTextColourTests
{
    [Fact]
    public void A_label_that_sets_no_colour_takes_the_worlds_and_one_that_does_keeps_its_own()
    {
        var world = new World();
        var plain = world.CreateObject("plain").AddComponent<UiText>();
        var red = world.CreateObject("red").AddComponent<UiText>();
        red.color = Color.FromHex("#FF0000");
        Assert.Equal(UiSystem.NeutralTextColor, plain.color);

        // Set after both labels exist, so a default captured at creation would fail below.
        world.Ui.DefaultTextColor = Color.FromHex("#123456");

        Assert.Equal(Color.FromHex("#123456"), plain.color);
        Assert.Equal(Color.FromHex("#FF0000"), red.color);
        // Never added to an object, this label must ignore the world's #123456.
        Assert.Equal(UiSystem.NeutralTextColor, new UiText().color);
    }
}
