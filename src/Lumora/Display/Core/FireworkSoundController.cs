using Lumora.Engine;
using Lumora.Engine.Audio;

namespace Lumora.Display.Core;

/// <summary>Plays one clip drawn from its list on its own sound source each time its object is spawned,
/// unless that source is still sounding.</summary>
public sealed class FireworkSoundController : Behaviour
{
    public List<AudioClip> _audioClipList = new();

    private AudioSource? _source;

    private void OnSpawn() => PlaySound();

    public void PlaySound()
    {
        if (_audioClipList.Count == 0) return;
        int index = Rng.Range(0, _audioClipList.Count - 1);
        _source ??= GetComponent<AudioSource>();
        if (_source is null || _source.IsPlaying) return;
        _source.PlayOneShot(_audioClipList[index]);
    }
}
