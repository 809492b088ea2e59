using System.Globalization;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>
/// The assist panel's rows: the share of damage taken, invincible, the gentler ramp and endless
/// apples. Each change applies at once (a paused run goes on with it) and is kept for the next launch.
/// </summary>
public sealed class SettingsAssist : Behaviour
{
    public UiText? damageText;
    public UiImage? invincibleBox;
    public UiImage? rampBox;
    public UiImage? applesBox;
    public Sprite? boxOn;
    public Sprite? boxOff;

    SettingsKeeper? _keeper;

    SettingsKeeper Keeper => _keeper ??= SettingsKeeper.Of(world);

    public override void OnEnable() => Show();

    public void Show()
    {
        var s = Keeper.Settings;
        if (damageText != null) damageText.text = Percent(s.DamageTaken);
        if (invincibleBox != null) invincibleBox.sprite = s.Invincible ? boxOn : boxOff;
        if (rampBox != null) rampBox.sprite = s.GentlerRamp ? boxOn : boxOff;
        if (applesBox != null) applesBox.sprite = s.EndlessApples ? boxOn : boxOff;
    }

    /// <summary>100%, 75%, 50%, 25%, then 100% again.</summary>
    public void CycleDamage()
    {
        var steps = PlayerSettings.DamageSteps;
        int i = Array.IndexOf(steps, Keeper.Settings.DamageTaken);
        Keeper.Settings.DamageTaken = steps[(i + 1) % steps.Length];
        Changed();
    }

    public void ToggleInvincible()
    {
        Keeper.Settings.Invincible = !Keeper.Settings.Invincible;
        Changed();
    }

    public void ToggleRamp()
    {
        Keeper.Settings.GentlerRamp = !Keeper.Settings.GentlerRamp;
        Changed();
    }

    public void ToggleApples()
    {
        Keeper.Settings.EndlessApples = !Keeper.Settings.EndlessApples;
        Changed();
    }

    void Changed()
    {
        Keeper.Changed(world);
        Show();
    }

    public static string Percent(int v) => v.ToString(CultureInfo.InvariantCulture) + "%";
}
