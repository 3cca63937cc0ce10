using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>One entry of the sound list: an id and the audio source that plays it.</summary>
public sealed class Sound : BaseBehaviour
{
    public ESound sound;
    public AudioSource? audio;
    public bool isMusic;
}
