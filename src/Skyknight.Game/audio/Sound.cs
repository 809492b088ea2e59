using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>One row of the sound table: a named sound and the settings of its player.</summary>
public sealed class Sound
{
    public string name = "";
    public AudioClip? clip;
    public float volume;
    public float pitch;
    public int priority;
    public bool loop;
    public bool PlayOnAwake;
    public bool mute;
    /// <summary>The player the sound manager made for this row.</summary>
    public AudioSource? source;
}
