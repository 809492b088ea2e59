/*
 * Checks how action descriptions are read from JSON. A well-formed one, the shared text in
 * InputKit, must keep its order, types and defaults. Malformed ones must be refused with a
 * FormatException whose message names the problem, both when only parsed and when turned straight
 * into an asset. The last test marks the limit of that strictness: fields that would be refused
 * when filled in are accepted when empty.
 */
namespace Skyknight.Platform.Tests;

public class InputDescriptionTests
{
    [Fact]
    public void A_description_gives_maps_actions_and_bindings_in_order()
    {
        var d = InputKit.Description;
        Assert.Equal("Test", d.name);
        var map = Assert.Single(d.maps);
        Assert.Equal("Play", map.name);
        Assert.Equal(Guid.Parse("6b0f1f3e-7d7c-4c49-9a4e-5b8f2d7f0a11"), map.id);
        // Throttle and Raw leave initialStateCheck out of the JSON, so only those two exercise the
        // default checked further down; the other three set it themselves.
        Assert.Equal(["Move", "Fire", "Jump", "Throttle", "Raw"], map.actions.Select(a => a.name));
        Assert.Equal(
            [InputActionType.Value, InputActionType.Value, InputActionType.Button, InputActionType.Value, InputActionType.PassThrough],
            map.actions.Select(a => a.type));
        // Unset initial checks follow the type: value actions check, the others do not.
        Assert.Equal([true, true, false, true, false], map.actions.Select(a => a.initialStateCheck));
        // Composites and their parts stay in one flat list: three composites with four parts each
        // make 15 entries, and 7 plain bindings bring it to 22.
        Assert.Equal(22, map.bindings.Count);
        var keys = map.bindings[0];
        Assert.True(keys.isComposite);
        Assert.Equal("2DVector", keys.path);
        Assert.Equal("Keys", keys.name);
        // Parts come directly after their composite, and that position ties them to it, so the
        // order of the list carries meaning.
        Assert.True(map.bindings[1].isPartOfComposite);
        Assert.Equal("Move", map.bindings[1].action);
        Assert.Empty(d.controlSchemes);
    }

    /// <summary>
    /// Names are compared without regard to case, so 'A' and 'a' clash, as do the parts 'up' and
    /// 'Up', and the message quotes the later spelling. Unsupported content, such as an unknown
    /// field, a 1DAxis composite or a non-empty interactions or processors entry, is an error
    /// rather than being skipped, so a description cannot silently lose behaviour.
    /// </summary>
    [Theory]
    [InlineData("{", "not valid JSON")]
    [InlineData("[]", "should be a JSON object")]
    [InlineData("""{"maps": []}""", "lacks 'name'")]
    [InlineData("""{"name": "T"}""", "lacks 'maps'")]
    [InlineData("""{"name": "T", "maps": [], "schemes": []}""", "unknown field 'schemes'")]
    [InlineData("""{"name": "T", "maps": [{"name": "M", "actions": [{"name": "A", "type": "Hold"}]}]}""", "type 'Hold'")]
    [InlineData("""{"name": "T", "maps": [{"name": "M", "actions": [{"name": "A"}]}]}""", "lacks 'type'")]
    [InlineData("""{"name": "T", "maps": [{"name": "M", "actions": [{"name": "A", "type": "Value"}, {"name": "a", "type": "Button"}]}]}""", "two actions named 'a'")]
    [InlineData("""{"name": "T", "maps": [{"name": "M", "actions": []}, {"name": "m", "actions": []}]}""", "two maps named 'm'")]
    [InlineData("""{"name": "T", "maps": [{"name": "M", "actions": [{"name": "A/B", "type": "Value"}]}]}""", "'/'")]
    [InlineData("""{"name": "T", "maps": [{"name": "M", "id": "nope", "actions": []}]}""", "not a GUID")]
    [InlineData("""{"name": "T", "maps": [{"name": "M", "actions": [{"name": "A", "type": "Value", "initialStateCheck": "yes"}]}]}""", "true or false")]
    [InlineData("""{"name": "T", "maps": [{"name": "M", "actions": [{"name": "A", "type": "Value", "interactions": "Hold"}]}]}""", "interactions")]
    [InlineData("""{"name": "T", "maps": [{"name": "M", "actions": [{"name": "A", "type": "Value"}], "bindings": [{"path": "<Keyboard>/w", "action": "B"}]}]}""", "action 'B'")]
    [InlineData("""{"name": "T", "maps": [{"name": "M", "actions": [{"name": "A", "type": "Value"}], "bindings": [{"path": "<Keyboard>/ww", "action": "A"}]}]}""", "unknown control path '<Keyboard>/ww'")]
    [InlineData("""{"name": "T", "maps": [{"name": "M", "actions": [{"name": "A", "type": "Value"}], "bindings": [{"path": "1DAxis", "action": "A", "isComposite": true}]}]}""", "only 2DVector")]
    [InlineData("""{"name": "T", "maps": [{"name": "M", "actions": [{"name": "A", "type": "Value"}], "bindings": [{"name": "up", "path": "<Keyboard>/w", "action": "A", "isPartOfComposite": true}]}]}""", "no composite before it")]
    [InlineData("""{"name": "T", "maps": [{"name": "M", "actions": [{"name": "A", "type": "Value"}], "bindings": [{"path": "2DVector", "action": "A", "isComposite": true}, {"name": "forward", "path": "<Keyboard>/w", "action": "A", "isPartOfComposite": true}]}]}""", "part named 'forward'")]
    [InlineData("""{"name": "T", "maps": [{"name": "M", "actions": [{"name": "A", "type": "Value"}], "bindings": [{"path": "2DVector", "action": "A", "isComposite": true}, {"name": "up", "path": "<Keyboard>/w", "action": "A", "isPartOfComposite": true}, {"name": "Up", "path": "<Keyboard>/i", "action": "A", "isPartOfComposite": true}]}]}""", "repeats the part 'Up'")]
    [InlineData("""{"name": "T", "maps": [{"name": "M", "actions": [{"name": "A", "type": "Value"}], "bindings": [{"name": "K", "path": "2DVector", "action": "A", "isComposite": true}, {"path": "<Keyboard>/w", "action": "A"}]}]}""", "composite 'K' of 'A' without parts")]
    [InlineData("""{"name": "T", "maps": [{"name": "M", "actions": [{"name": "A", "type": "Value"}, {"name": "B", "type": "Value"}], "bindings": [{"path": "2DVector", "action": "A", "isComposite": true}, {"name": "up", "path": "<Keyboard>/w", "action": "B", "isPartOfComposite": true}]}]}""", "inside a composite of 'A'")]
    [InlineData("""{"name": "T", "maps": [{"name": "M", "actions": [{"name": "A", "type": "Value"}], "bindings": [{"path": "<Keyboard>/w", "action": "A", "processors": "invert"}]}]}""", "processors")]
    public void A_malformed_description_says_what_is_wrong(string json, string fragment)
    {
        var e = Assert.Throws<FormatException>(() => InputActionAssetDescription.Parse(json));
        // Only a fragment is compared, which leaves the rest of the wording free to change. The
        // match is ordinal, so the case of quoted names matters.
        Assert.Contains(fragment, e.Message, StringComparison.Ordinal);
        // Building an asset from the same text must fail with the same exception type instead of
        // returning a partly filled asset.
        Assert.Throws<FormatException>(() => InputActionAsset.FromJson(json, InputKit.World().Input));
    }

    [Fact]
    public void Empty_interactions_processors_and_groups_are_accepted()
    {
        // The binding refers to the action as 'a' although it is declared as 'A', which shows that
        // the lookup ignores case.
        const string json = """
            {"name": "T", "maps": [{"name": "M",
              "actions": [{"name": "A", "type": "Button", "interactions": "", "processors": ""}],
              "bindings": [{"name": "", "path": "<Keyboard>/w", "action": "a", "interactions": "", "processors": "", "groups": ""}]}]}
            """;
        var map = InputActionAssetDescription.Parse(json).maps[0];
        Assert.Equal("A", map.bindings[0].action); // the action's own spelling
        // An empty groups string is normalised to null, so readers have a single value to test for
        // no groups.
        Assert.Null(map.bindings[0].groups);
    }
}
