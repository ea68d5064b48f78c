using System.Numerics;
using Quorvale.Engine;
using Quorvale.Voice;

namespace Quorvale.ServerSide.Voice;

/// <summary>
/// One remote player's voice output: a positional audio source at that player's voice point, fed by the
/// speaker that plays that player's own voice (the player is the actor number), with its amplifier, optional
/// stage effects and the spectrum bands the voice views show.
/// </summary>
public class VoiceSpeaker : Behaviour
{
    /// <summary>Where a speaker without a voice point waits: out of hearing.</summary>
    public static readonly Vector3 FarAway = new(0, 15000, 0);

    private AudioSource? _audioOutput;
    private Speaker? _speaker;
    private SpeakerAmplifier? _speakerAmplifier;

    /// <summary>The roll-off while the stage effects are on: gain by distance ÷ maximum distance.</summary>
    public AnimationCurve RollOffEffectCurve = new(new Keyframe(0f, 1f), new Keyframe(0.25f, 0.8f), new Keyframe(1f, 0f));

    public long PlayerID;
    private FFTWindow _window = FFTWindow.Hanning;
    private readonly float[] _samples = new float[512];
    private readonly float[] _frequencyBanse = new float[8];

    public Speaker? GetSpeaker => _speaker;

    public AudioSource? GetAudioOutput => _audioOutput;

    public SpeakerAmplifier? GetAmplifier => _speakerAmplifier;

    protected override void Start() => FindParts();

    private void FindParts()
    {
        _speaker ??= GetComponent<Speaker>();
        _audioOutput ??= GetComponent<AudioSource>();
        _speakerAmplifier ??= GetComponent<SpeakerAmplifier>();
    }

    /// <summary>Binds the speaker to player <paramref name="playerId"/>'s voice and places it at the voice point.</summary>
    public void Init(Transform? voicePoint, long playerId)
    {
        FindParts();
        PlayerID = playerId;
        gameObject.name = "Voice speaker for player [" + playerId + "]";
        if (_speaker is not null)
        {
            _speaker.PlayerId = playerId is >= int.MinValue and <= int.MaxValue ? (int)playerId : null;
        }
        SetSpeakerToPoint(voicePoint);
    }

    public void SetSpeakerToPoint(Transform? point)
    {
        try
        {
            transform.SetParent(point, false);
            transform.localPosition = point is not null ? Vector3.Zero : FarAway;
            transform.localRotation = Quaternion.Identity;
        }
        catch (Exception)
        {
            // A point destroyed meanwhile: the speaker stays where it is.
        }
    }

    public void EnableSpeaker(Transform? point)
    {
        SetSpeakerToPoint(point);
        if (_audioOutput is not null)
        {
            _audioOutput.enabled = true;
        }
    }

    public void SetAudioOutput(AudioSource? source) => _audioOutput = source;

    /// <summary>Hands a remote voice to the amplifier.</summary>
    public void SetupAmplificator(RemoteVoiceLink? link)
    {
        FindParts();
        _speakerAmplifier?.SetLink(link);
    }

    public void SetAmplifierFactor(float value)
    {
        FindParts();
        if (_speakerAmplifier is not null)
        {
            _speakerAmplifier.AmplificationFactor = value;
        }
    }

    /// <summary>The stage sound: auditorium reverb and the custom roll-off out to <paramref name="distance"/>.</summary>
    public void EnableAudioEffects(float distance)
    {
        var reverb = GetComponent<AudioReverbFilter>() ?? gameObject.AddComponent<AudioReverbFilter>();
        reverb.reverbPreset = AudioReverbPreset.Auditorium;
        if (_audioOutput is not null)
        {
            _audioOutput.rolloffMode = AudioRolloffMode.Custom;
            _audioOutput.customRolloffCurve = RollOffEffectCurve;
            _audioOutput.maxDistance = distance;
        }
    }

    public void DisableAudioEffects()
    {
        if (GetComponent<AudioReverbFilter>() is { } reverb)
        {
            Destroy(reverb);
        }
        if (_audioOutput is not null)
        {
            _audioOutput.rolloffMode = AudioRolloffMode.Linear;
            _audioOutput.minDistance = 1f;
            _audioOutput.maxDistance = 25.5f;
        }
    }

    /// <summary>The output's first-channel spectrum (512 values), or null without an output.</summary>
    public List<float>? GetSpectrumData()
    {
        if (_audioOutput is null)
        {
            return null;
        }
        _audioOutput.GetSpectrumData(_samples, 0, _window);
        // One list, refilled each call: name tags ask every frame.
        _spectrumList.Clear();
        _spectrumList.AddRange(_samples);
        return _spectrumList;
    }

    private readonly List<float> _spectrumList = [];
    private readonly List<float> _bandsList = [];

    /// <summary>
    /// Eight bands from the first 34 spectrum values: bands 0-6 take 4 values each, band 7 the last 6; a band is the
    /// sum of value × (index + 1) over its values, divided by the count of values taken so far, times 10.
    /// </summary>
    public List<float>? GetFrequencyData()
    {
        var spectrum = GetSpectrumData();
        return spectrum is null or { Count: 0 } ? null : FrequencyBands(spectrum, _frequencyBanse, _bandsList);
    }

    internal static List<float> FrequencyBands(IReadOnlyList<float> spectrum, float[] bands, List<float>? into = null)
    {
        var index = 0;
        for (var band = 0; band < bands.Length; band++)
        {
            var take = band == bands.Length - 1 ? 6 : 4;
            var sum = 0f;
            for (var i = 0; i < take; i++, index++)
            {
                sum += (index < spectrum.Count ? spectrum[index] : 0f) * (index + 1);
            }
            bands[band] = sum / index * 10f;
        }
        into ??= new List<float>(bands.Length);
        into.Clear();
        into.AddRange(bands);
        return into;
    }

    protected override void OnDestroy()
    {
        if (_speaker is not null)
        {
            Destroy(_speaker);
        }
        if (_audioOutput is not null && _audioOutput.gameObject == gameObject)
        {
            Destroy(_audioOutput);
        }
    }
}
