using Quorvale.Engine;

namespace Quorvale.AndroidPlayer.Components.Additional;

/// <summary>
/// The per-player volume control: the slider's lower half turns the voice's volume up to full, the upper half
/// amplifies it up to twice.
/// </summary>
public class VolumeVisualize : Behaviour
{
    public float VolumeLevel = 1f;
    public bool IsMute;
    private VoiceControl? _voiceRef;

    public void Init(VoiceControl? voice) => _voiceRef = voice;

    /// <summary><paramref name="value"/> is the slider's 0…1.</summary>
    public void ChangeVolumeLevel(float value)
    {
        if (!float.IsFinite(value))
        {
            return;
        }
        value = Math.Clamp(value, 0f, 1f);
        VolumeLevel = 2f * value;
        if (_voiceRef is null || !_voiceRef)
        {
            return;
        }
        if (value <= 0.5f)
        {
            _voiceRef.SetVolumeVoiceLevel(2f * value);
            // Coming down from the upper half the amplification must go, or the voice stays louder than asked.
            _voiceRef.SetSpeakerAmplifyFactor(1f);
        }
        else
        {
            _voiceRef.SetVolumeVoiceLevel(1f);
            _voiceRef.SetSpeakerAmplifyFactor(2f * value);
        }
    }

    public void SetMuteState(bool mute)
    {
        IsMute = mute;
        if (_voiceRef is not null && _voiceRef)
        {
            _voiceRef.Mute(mute);
        }
    }
}
