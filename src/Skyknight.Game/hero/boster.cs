using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>The boost control (and its key): tilts the hero upwards while held, and lets it level out after.</summary>
public sealed class boster : KeyedControl
{
    public const float TiltRate = 9f;
    public const float ReturnRate = -12f;
    /// <summary>Beyond this the hero would fly sideways into its own steering; 45 degrees still climbs and stays in control.</summary>
    public const float MaxTilt = 45f;

    public GameObject? Hero;

    protected override InputAction Bound(DesktopControls keys) => keys.Boost;

    protected override void LetGo() => hero.boost = false;

    // Switched, a press turns boost on or off and letting go does nothing.
    public override void OnPointerDown() => hero.boost = !Toggles || !hero.boost;

    public override void OnPointerUp()
    {
        if (!Toggles) hero.boost = false;
    }

    bool Toggles => SettingsKeeper.Of(world).Settings.BoostToggle;

    public override void Update()
    {
        if (Hero == null) return;
        var t = Hero.transform;
        if (hero.boost)
        {
            float step = TiltRate * Time.deltaTime;
            float room = MaxTilt - t.eulerZ;
            if (room > 0f) t.Rotate(MathF.Min(step, room));
        }
        else if (t.rotation.Z > 0f) t.Rotate(ReturnRate * Time.deltaTime);
    }
}
