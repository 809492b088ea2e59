using System.Globalization;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>
/// The controller panel's rows: the stick's dead zone and sensitivity, and whether the sword and
/// boost are held or switched. Each change applies at once (a paused run goes on with it) and is kept
/// for the next launch.
/// </summary>
public sealed class SettingsController : Behaviour
{
    public const string Hold = "Hold";
    public const string Toggle = "Toggle";

    public UiSlider? deadZoneSlider;
    public UiText? deadZoneText;
    public UiSlider? sensitivitySlider;
    public UiText? sensitivityText;
    public UiText? swordText;
    public UiText? boostText;

    SettingsKeeper? _keeper;

    SettingsKeeper Keeper => _keeper ??= SettingsKeeper.Of(world);

    public override void OnEnable() => Show();

    public void Show()
    {
        var s = Keeper.Settings;
        deadZoneSlider?.SetValueWithoutNotify(s.StickDeadZone);
        if (deadZoneText != null) deadZoneText.text = Percent(s.StickDeadZone);
        sensitivitySlider?.SetValueWithoutNotify(s.StickSensitivity);
        if (sensitivityText != null) sensitivityText.text = Percent(s.StickSensitivity);
        if (swordText != null) swordText.text = s.SwordToggle ? Toggle : Hold;
        if (boostText != null) boostText.text = s.BoostToggle ? Toggle : Hold;
    }

    public void DeadZoneChanged()
    {
        if (deadZoneSlider == null) return;
        Keeper.Settings.StickDeadZone = deadZoneSlider.value;
        Changed();
    }

    public void SensitivityChanged()
    {
        if (sensitivitySlider == null) return;
        Keeper.Settings.StickSensitivity = sensitivitySlider.value;
        Changed();
    }

    public void ToggleSword()
    {
        Keeper.Settings.SwordToggle = !Keeper.Settings.SwordToggle;
        Changed();
    }

    public void ToggleBoost()
    {
        Keeper.Settings.BoostToggle = !Keeper.Settings.BoostToggle;
        Changed();
    }

    void Changed()
    {
        SettingsInEffect.Controller(world, Keeper.Settings);
        Keeper.Changed(world);
        Show();
    }

    static string Percent(float v) => MathF.Round(v * 100f).ToString("F0", CultureInfo.InvariantCulture) + "%";
}
