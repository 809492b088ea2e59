/*
 * Checks the layout of the settings panel by reading the boxes that the UI system works out for
 * its objects. AssertTidy does the main work: it collects the rows by their name prefix and tests
 * them against the panel, the title, the close control and each other. It is run on the panels of
 * real scenes and on one filled to its last row. The other tests look at where the accessibility
 * rows sit and at the version line in the about section. A world has to be stepped before its
 * boxes are read.
 */
using System.Numerics;
using Skyknight.Platform;
using Skyknight.Platform.Scripting;

namespace Skyknight.Game.Tests.Settings;

/// <summary>The settings panel has room for the rows still to come, and no two of its parts overlap.</summary>
public class SettingsLayoutTests
{
    /// <summary>
    /// Rows are known only by the prefix SettingsRow_, so a row named otherwise would escape the
    /// checks. Objects without a box are left out.
    /// </summary>
    static List<(string name, UiBox box)> RowBoxes(World w)
    {
        var rows = new List<(string, UiBox)>();
        foreach (var go in w.Objects)
            if (go.name.StartsWith("SettingsRow_", StringComparison.Ordinal) && w.Ui.TryGetBox(go, out var box)) rows.Add((go.name, box));
        return rows;
    }

    /// <summary>
    /// The margin of 0.01 lets boxes share an edge despite rounding: with a from 0 to 100 and b
    /// starting at 100, the test 100 &lt; 99.99 fails, so they don't overlap.
    /// </summary>
    static bool Overlap(UiBox a, UiBox b) =>
        a.x < b.x + b.width - 0.01f && b.x < a.x + a.width - 0.01f && a.y < b.y + b.height - 0.01f && b.y < a.y + a.height - 0.01f;

    /// <summary>
    /// Here the margin works the other way and lets the inner box stick out by up to 0.01 on each
    /// side.
    /// </summary>
    static bool Inside(UiBox inner, UiBox outer) =>
        inner.x >= outer.x - 0.01f && inner.y >= outer.y - 0.01f
        && inner.x + inner.width <= outer.x + outer.width + 0.01f && inner.y + inner.height <= outer.y + outer.height + 0.01f;

    static void AssertTidy(World w, string scene)
    {
        var rows = RowBoxes(w);
        // Without any rows the loops below would check nothing and pass.
        Assert.NotEmpty(rows);
        Assert.True(w.Ui.TryGetBox(w.FindIncludingInactive(ObjectNames.SettingsPanel)!, out var panel));
        var screen = new UiBox(0f, 0f, Canvas.ReferenceWidth, Canvas.ReferenceHeight);
        Assert.True(Inside(panel, screen), scene + ": the panel " + panel + " does not fit the smallest canvas " + screen);
        Assert.True(w.Ui.TryGetBox(w.FindIncludingInactive("SettingsTitle")!, out var title));
        Assert.True(w.Ui.TryGetBox(w.FindIncludingInactive(ObjectNames.SettingsClose)!, out var close));
        for (int i = 0; i < rows.Count; i++)
        {
            var (name, box) = rows[i];
            Assert.True(Inside(box, panel), scene + ": " + name + " sticks out of the panel");
            Assert.False(Overlap(box, title) || Overlap(box, close), scene + ": " + name + " runs into the title or the close control");
            // Starting at i + 1 compares each pair once and no row with itself.
            for (int j = i + 1; j < rows.Count; j++)
                Assert.False(Overlap(box, rows[j].box), scene + ": " + name + " overlaps " + rows[j].name);
            // Everything a row holds stays inside it.
            var row = w.FindIncludingInactive(name)!;
            foreach (var child in Descendants(row))
                if (w.Ui.TryGetBox(child, out var cb))
                    Assert.True(Inside(cb, box), scene + ": " + child.name + " " + cb + " leaves its row " + box);
        }
    }

    /// <summary>
    /// Walks the whole tree below the object, each child before its own children; the object itself
    /// isn't included.
    /// </summary>
    static IEnumerable<GameObject> Descendants(GameObject go)
    {
        for (int i = 0; i < go.transform.childCount; i++)
        {
            var c = go.transform.GetChild(i).gameObject;
            yield return c;
            foreach (var d in Descendants(c)) yield return d;
        }
    }

    [Theory]
    [InlineData(Scenes.Main)]
    [InlineData(Scenes.Lvl1)]
    public void Every_row_sits_in_the_panel_without_touching_another(string scene)
    {
        var g = new GameWorld(scene);
        g.Step();
        AssertTidy(g.World, scene);
    }

    [Fact]
    public void A_panel_filled_to_the_last_row_still_fits_and_nothing_overlaps()
    {
        // No scene is loaded, so the panel checked is the one built here.
        var w = SkyknightGame.CreateWorld(new GameLaunch { FirstScene = null });
        var panel = SettingsPanel.Build(w, 40);
        // Each AddRow uses up a free row, which ends the inner loop and also makes the names
        // differ, as in Extra0_2 and then Extra0_1.
        for (int column = 0; column < SettingsPanel.Columns; column++)
            while (panel.FreeRows(column) > 0)
            {
                string name = "Extra" + column + "_" + panel.FreeRows(column);
                var row = panel.AddRow(name, column);
                panel.Caption(row, name + "Caption", "A later setting");
                Kit.Button(w, name + "Toggle", row, Kit.Right, new Vector2(-60f, 0f), new Vector2(96f, 96f), "button_round");
            }
        w.Step(1f / 60f);
        AssertTidy(w, "full panel");
        // A full column refuses another row with an exception, so a row too many can't slip in on
        // top of others.
        Assert.Throws<InvalidOperationException>(() => panel.AddRow("OneTooMany", SettingsPanel.SoundColumn));
    }

    [Fact]
    public void With_the_accessibility_rows_in_there_is_still_room_for_the_privacy_terms()
    {
        var w = SkyknightGame.CreateWorld(new GameLaunch { FirstScene = null });
        var panel = SettingsPanel.Build(w, 40);
        foreach (var row in new[] { "ScreenHeader", "ReduceFlashing", "TextScale", "GameSpeed", "ShakeAndMotion" })
            Assert.NotNull(w.FindIncludingInactive("SettingsRow_" + row));
        Assert.True(panel.FreeRows(SettingsPanel.AccessColumn) >= 2, "no room for the privacy terms and their header");
    }

    [Theory]
    [InlineData(Scenes.Main)]
    [InlineData(Scenes.Lvl1)]
    public void Every_accessibility_row_sits_under_the_accessibility_header_and_no_other(string scene)
    {
        var g = new GameWorld(scene);
        g.Step();
        var w = g.World;
        Assert.True(w.Ui.TryGetBox(w.FindIncludingInactive("AccessHeader")!, out var header));
        Assert.True(w.Ui.TryGetBox(w.FindIncludingInactive("SettingsRow_AboutHeader")!, out var next));
        // Here y grows upwards and a box's y is its lower edge: a row at 100 with height 80 ends
        // at 180 and is below a header whose y is 180 or more.
        foreach (var name in new[] { "ReduceFlashing", "ShakeAndMotion", "TextScale", "GameSpeed" })
        {
            Assert.True(w.Ui.TryGetBox(w.FindIncludingInactive("SettingsRow_" + name)!, out var row));
            // Below the header, above the next section, in the header's column.
            Assert.True(row.y + row.height <= header.y && row.y >= next.y + next.height, name + " " + row + " is not in the accessibility section");
            // The two must share some width, which a row in another column wouldn't.
            Assert.True(row.x < header.x + header.width && header.x < row.x + row.width, name + " " + row + " is not in the accessibility column");
        }
    }

    /// <summary>
    /// Spaces around the version are trimmed, and an empty version leaves the bare name with no
    /// space after it.
    /// </summary>
    [Theory]
    [InlineData(Scenes.Main, "1.1.0+433eec8", "Skyknight 1.1.0+433eec8")]
    [InlineData(Scenes.Lvl1, "1.1.0+433eec8", "Skyknight 1.1.0+433eec8")]
    [InlineData(Scenes.Main, "  2.0.0 ", "Skyknight 2.0.0")]
    [InlineData(Scenes.Main, "", "Skyknight")]
    public void The_about_section_names_the_version_the_host_gave_beside_its_header(string scene, string version, string shown)
    {
        var w = SkyknightGame.CreateWorld(new GameLaunch { FirstScene = scene, Version = version });
        w.Step(1f / 60f);
        var line = w.FindIncludingInactive(PrivacyTermsPanel.AboutVersion)!;
        Assert.Equal(shown, line.GetComponent<UiText>()!.text);
        Assert.True(w.Ui.TryGetBox(line, out var box));
        Assert.True(w.Ui.TryGetBox(w.FindIncludingInactive("SettingsRow_AboutHeader")!, out var row));
        Assert.True(w.Ui.TryGetBox(w.FindIncludingInactive("AboutHeader")!, out var header));
        Assert.True(Inside(box, row), "the version " + box + " leaves its row " + row);
        Assert.False(Overlap(box, header), "the version " + box + " runs into the header " + header);
    }

    [Fact]
    public void The_version_is_no_part_of_the_run_state_a_dump_lists()
    {
        var w = SkyknightGame.CreateWorld(new GameLaunch { FirstScene = Scenes.Lvl1, Version = "9.8.7+feedbee" });
        w.Step(1f / 60f);
        using var dump = System.Text.Json.JsonDocument.Parse(new StateDump(new StaticsRegistry(SkyknightGame.StateTypes)).ToJson(w));
        // The search runs over raw JSON, and "9.8.7" has no character that JSON could need to
        // escape.
        Assert.DoesNotContain("9.8.7", dump.RootElement.GetProperty("statics").GetRawText(), StringComparison.Ordinal);
        Assert.DoesNotContain("9.8.7", dump.RootElement.GetProperty("prefs").GetRawText(), StringComparison.Ordinal);
    }
}
