using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>Gives each new world the game's sounds, synthesised from the definitions in assets/sounds.</summary>
internal static class GameAudio
{
    public static void Register(World world)
    {
        var (bank, warnings) = GameAssets.Of(world).Sounds;
        // The definitions are read once per launch; each world still hears of what was wrong with them.
        foreach (var w in warnings) world.Log.Warning(w.Text);
        foreach (var name in AudioTable.Names)
        {
            if (!bank.Contains(name))
            {
                world.Log.Warning("Sound '" + name + "' has no definition; it stays silent");
                continue;
            }
            world.Audio.AddClip(IsMusic(name)
                ? new AudioClip(name, bank.LengthOf(name), () => Scaled(bank.Render(name), MusicMix))
                : bank.CreateClip(name));
        }
    }

    /// <summary>Music sits under the effects, so hits and pickups always read over it.</summary>
    public const float MusicMix = 0.6f;

    public static bool IsMusic(string name) => SoundNames.IsMusic(name);

    static AudioPcm Scaled(AudioPcm pcm, float gain)
    {
        var s = (short[])pcm.Samples.Clone();
        for (int i = 0; i < s.Length; i++) s[i] = (short)Math.Round(s[i] * gain);
        return pcm with { Samples = s };
    }
}
