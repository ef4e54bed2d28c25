using Velquorin.Engine;
using Velquorin.Engine.Audio;

namespace Velquorin.Game.Gameplay.Props;

/// <summary>
/// Plays <see cref="sound01"/> on its object's audio source once <see cref="waitTime"/> seconds
/// after the start (or at the start with <see cref="playOnAwake"/>); with <see cref="loopCheck"/>
/// it plays again every <see cref="loopWaitTime"/> seconds, otherwise the component removes
/// itself after the first play.
/// </summary>
public sealed class SoundPlayTime : Component
{
    public bool playOnAwake;
    public bool loopCheck;
    public float timer;
    public float waitTime = 1f;
    public float loopTime;
    public float loopWaitTime;

    /// <summary>Blocks playing when set; nothing sets it.</summary>
    public bool flag;
    public AudioClip? sound01;
    public AudioSource? audioSource;

    protected override void OnStart()
    {
        loopTime = loopWaitTime;
        audioSource = GetComponent<AudioSource>();
        if (audioSource is not null) audioSource.PlayOnStart = playOnAwake;
        if (playOnAwake)
        {
            PlayClip();
            if (!loopCheck) Destroy(this);
        }
        else
        {
            loopTime = 0f;
        }
    }

    protected override void OnUpdate()
    {
        var dt = Clock.DeltaTime;
        loopTime -= dt;
        timer += dt;
        if (timer >= waitTime && loopTime <= 0f && !flag)
        {
            PlayClip();
            loopTime = loopWaitTime;
            if (!loopCheck) Destroy(this);
        }
    }

    private void PlayClip()
    {
        if (audioSource is null) return;
        audioSource.Clip = sound01;
        audioSource.Play();
    }
}
