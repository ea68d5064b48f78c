using Quorvale.Engine;

namespace Quorvale.Voice;

/// <summary>Scales sound by a factor, clipping at full scale.</summary>
public abstract class AmplifierBase : Behaviour
{
    private float factor = 1f;

    /// <summary>Linear gain, 0..10.</summary>
    public float AmplificationFactor
    {
        get => factor;
        set => factor = float.IsFinite(value) ? Math.Clamp(value, 0f, 10f) : factor;
    }

    internal void Apply(Span<float> samples)
    {
        if (!isActiveAndEnabled || factor == 1f)
        {
            return;
        }
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = Math.Clamp(samples[i] * factor, -1f, 1f);
        }
    }
}

/// <summary>The recorder's amplifier: applied to the microphone's frames before they are encoded.</summary>
public sealed class MicAmplifier : AmplifierBase
{
}

/// <summary>A speaker's amplifier: applied to the decoded frames of the remote voice it was handed.</summary>
public sealed class SpeakerAmplifier : AmplifierBase
{
    public RemoteVoiceLink? Link { get; private set; }

    /// <summary>Amplifies this voice from now on (and no longer the one before).</summary>
    public void SetLink(RemoteVoiceLink? link)
    {
        if (Link is { } old)
        {
            old.FrameDecoded -= Apply;
        }
        Link = link;
        if (link is not null)
        {
            link.FrameDecoded += Apply;
        }
    }

    protected override void OnDestroy() => SetLink(null);
}
