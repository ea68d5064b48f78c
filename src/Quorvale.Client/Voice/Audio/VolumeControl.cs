using Quorvale.Engine;
using Quorvale.Settings;

namespace Quorvale.Audio.Volume;

public enum VolumeGroupType
{
    GLOBAL = 0,
    VOICES = 1,
    PARCELS = 2,
    AMBIENT = 3,
    CARS = 4,
}

/// <summary>One mixer group driven by one volume setting, through the mixer's exposed parameter of the same name.</summary>
[Serializable]
public class VolumeMixer
{
    public const float MIN_VALUE = 0.0001f;

    public VolumeGroupType VolumeType;
    public AudioMixer? AudioMixerRef;

    /// <summary>The exposed parameter and the group, by name.</summary>
    public string MixerGroupName = string.Empty;

    /// <summary>Decibels added per unit of the linear volume.</summary>
    public float VolumeAmplification;

    private bool _isCanSet;

    public bool IsCanSet => _isCanSet;

    /// <summary>Settable only with a name, a mixer and a group of exactly that name in it.</summary>
    public void Validate()
    {
        _isCanSet = !string.IsNullOrEmpty(MixerGroupName) && AudioMixerRef is not null
            && AudioMixerRef.FindMatchingGroups(string.Empty).Any(g => g.name == MixerGroupName);
    }

    public SettingType GetSettingsType() => VolumeType switch
    {
        VolumeGroupType.GLOBAL => SettingType.GLOBAL_VOLUME,
        VolumeGroupType.VOICES => SettingType.VOICES_VOLUME,
        VolumeGroupType.PARCELS => SettingType.PARCELS_VOLUME,
        VolumeGroupType.AMBIENT => SettingType.AMBIENT_VOLUME,
        VolumeGroupType.CARS => SettingType.CARS_VOLUME,
        _ => (SettingType)0,
    };

    /// <summary>The level in decibels for a linear volume: 20·log10(max(v, 0.0001)) + v × amplification.</summary>
    public float ToDecibels(float linear) => 20f * MathF.Log10(MathF.Max(linear, MIN_VALUE)) + linear * VolumeAmplification;

    public void SetVolumeAmplification(float linear)
    {
        if (!_isCanSet || !float.IsFinite(linear))
        {
            return;
        }
        AudioMixerRef!.SetFloat(MixerGroupName, ToDecibels(linear));
    }
}

/// <summary>Applies the volume settings: group volumes to their mixers, the global volume to the listener.</summary>
public class VolumeControl : Behaviour, ISettingsWatcher
{
    public List<VolumeMixer> Mixers = [];

    private VolumeMixer? _currentMixer;

    protected override void OnEnable() => SettingsControl.AddSettingWatcher(this);

    protected override void OnDisable() => SettingsControl.RemoveSettingWatcher(this);

    protected override void Start()
    {
        foreach (var mixer in Mixers)
        {
            mixer.Validate();
        }
        LoadSetting();
    }

    public void LoadSetting()
    {
        ChangeSetting(SettingsControl.GetSetting(SettingType.GLOBAL_VOLUME));
        ChangeSetting(SettingsControl.GetSetting(SettingType.VOICES_VOLUME));
        ChangeSetting(SettingsControl.GetSetting(SettingType.AMBIENT_VOLUME));
        ChangeSetting(SettingsControl.GetSetting(SettingType.CARS_VOLUME));
    }

    public void ChangeSetting(SettingValueData data)
    {
        switch (data.Setting)
        {
            case SettingType.VOICES_VOLUME:
            case SettingType.PARCELS_VOLUME:
            case SettingType.AMBIENT_VOLUME:
            case SettingType.CARS_VOLUME:
                if (!data.IsHaveValue())
                {
                    return;
                }
                if (_currentMixer is null || _currentMixer.GetSettingsType() != data.Setting)
                {
                    _currentMixer = Mixers.FirstOrDefault(m => m.GetSettingsType() == data.Setting);
                }
                _currentMixer?.SetVolumeAmplification(data.GetValue<float>());
                break;
            case SettingType.GLOBAL_VOLUME:
                if (data.IsHaveValue())
                {
                    AudioListener.volume = data.GetValue<float>();
                }
                break;
        }
    }
}
