using Reversi.Engine;

namespace Reversi;

/// <summary>Every sound effect goes through here: clip n is sound n.</summary>
public sealed class Sound : Behaviour
{
    public AudioSource? audioSource;
    public AudioClip? clickSound1;
    public AudioClip? clickSound2;
    public AudioClip? clickSound3;
    public AudioClip? clickSound4;
    public AudioClip? clickSound5;
    public AudioClip? clickSound6;
    public AudioClip? clickSound7;
    public AudioClip? clickSound8;
    public AudioClip? clickSound9;
    public AudioClip? clickSound10;
    public AudioClip? clickSound11;
    public AudioClip? clickSound12;

    public void playSound(int soundNum)
    {
        var clip = soundNum switch
        {
            1 => clickSound1,
            2 => clickSound2,
            3 => clickSound3,
            4 => clickSound4,
            5 => clickSound5,
            6 => clickSound6,
            7 => clickSound7,
            8 => clickSound8,
            9 => clickSound9,
            10 => clickSound10,
            11 => clickSound11,
            12 => clickSound12,
            _ => null,
        };
        if (clip is null || audioSource is null) return;
        // The result jingles sit under the game's other sounds.
        audioSource.PlayOneShot(clip, soundNum <= 3 ? 0.4f : 1.0f);
    }

    public void PlayClickSound() => playSound(10);

    /// <summary>Plays sound n through the scene's "SoundObject", if there is one.</summary>
    public static void Play(Scene scene, int soundNum) => scene.Find("SoundObject")?.GetComponent<Sound>()?.playSound(soundNum);
}
