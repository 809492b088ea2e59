using System.Globalization;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>
/// The settings panel's sound rows: music volume with its percentage, effects volume with its
/// percentage, and the music's mute control. Every change is kept for the next launch; each opening
/// of the panel shows what is set now.
/// </summary>
public sealed class Settings_Audio : Behaviour
{
    public UiSlider? volSlider;
    public UiText? mytext;
    public UiImage? MuteBtn;
    public Sprite? muteOn;
    public Sprite? muteOff;
    public UiSlider? fxSlider;
    public UiText? fxText;

    SettingsKeeper? _keeper;

    SettingsKeeper Keeper => _keeper ??= SettingsKeeper.Of(world);

    public override void OnEnable() => Show();

    /// <summary>The panel shows the volumes and the mute state as they are, without touching them.</summary>
    public void Show()
    {
        var s = Keeper.Settings;
        volSlider?.SetValueWithoutNotify(s.MusicVolume);
        if (mytext != null) mytext.text = Percent(s.MusicVolume);
        fxSlider?.SetValueWithoutNotify(s.EffectsVolume);
        if (fxText != null) fxText.text = Percent(s.EffectsVolume);
        bool muted = AudioManager.instance?.SourceOf(SoundNames.MenuMusic)?.mute ?? s.MusicMuted;
        if (MuteBtn != null) MuteBtn.sprite = muted ? muteOff : muteOn;
    }

    public void MusicVol()
    {
        if (volSlider == null) return;
        float v = volSlider.value;
        if (mytext != null) mytext.text = Percent(v);
        Keeper.Settings.MusicVolume = v;
        SettingsInEffect.Audio(world, Keeper.Settings);
        Keeper.Changed(world);
    }

    public void EffectsVol()
    {
        if (fxSlider == null) return;
        float v = fxSlider.value;
        if (fxText != null) fxText.text = Percent(v);
        Keeper.Settings.EffectsVolume = v;
        SettingsInEffect.Audio(world, Keeper.Settings);
        Keeper.Changed(world);
    }

    public void MuteMusic()
    {
        var am = AudioManager.instance;
        am?.MuteMusic(SoundNames.MenuMusic);
        am?.MuteMusic(SoundNames.RunMusic);
        if (MuteBtn != null) MuteBtn.sprite = ReferenceEquals(MuteBtn.sprite, muteOn) ? muteOff : muteOn;
        Keeper.Settings.MusicMuted = am?.SourceOf(SoundNames.MenuMusic)?.mute ?? !Keeper.Settings.MusicMuted;
        Keeper.Changed(world);
    }

    static string Percent(float v) => (v * 100f).ToString("F0", CultureInfo.InvariantCulture) + "%";
}
