/*
 * Passes the settings panel's music controls on to the sound manager: MusicVol copies the slider's
 * value to both music tracks, and MuteMusic flips the mute of each and swaps the button's face.
 */
using System.Globalization;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>The settings panel's music volume slider, its percentage and the mute control.</summary>
public sealed class Settings_Audio : Behaviour
{
    public UiSlider? volSlider;
    public UiText? mytext;
    public UiImage? MuteBtn;
    public Sprite? muteOn;
    public Sprite? muteOff;

    public override void Start()
    {
        if (MuteBtn != null) MuteBtn.sprite = muteOn;
        if (volSlider != null) volSlider.value = 0.5f;
    }

    public void MusicVol()
    {
        // Without a slider there is no value to pass on, so nothing changes; a slider at 0.35
        // gives both tracks 0.35 and reads "35%".
        if (volSlider == null) return;
        float v = volSlider.value;
        var am = AudioManager.instance;
        am?.VolumeMusic("mainmusic", v);
        am?.VolumeMusic("m1", v);
        if (am != null) am.chosenMusicVolume = v;
        if (mytext != null) mytext.text = (v * 100f).ToString("F0", CultureInfo.InvariantCulture) + "%";
    }

    public void MuteMusic()
    {
        AudioManager.instance?.MuteMusic("mainmusic");
        AudioManager.instance?.MuteMusic("m1");
        if (MuteBtn == null) return;
        MuteBtn.sprite = ReferenceEquals(MuteBtn.sprite, muteOn) ? muteOff : muteOn;
    }
}
