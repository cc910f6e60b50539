namespace Engine.Audio;

/// <summary>The two volumes a player sets: the effects, and the music loop under them.</summary>
public enum AudioChannel
{
    Sound,
    Music,
}
