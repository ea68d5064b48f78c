using Quorvale.Engine.Logging;

namespace Quorvale.Engine;

/// <summary>A bus in a mixer. Its gain is its own volume times its parents'.</summary>
public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        audioMixer = mixer;
        this.name = name;
        Parent = parent;
    }

    public AudioMixer audioMixer { get; }

    public string name { get; }

    public AudioMixerGroup? Parent { get; }

    /// <summary>"Master/Voices" style path.</summary>
    public string Path => Parent is null ? name : Parent.Path + "/" + name;

    /// <summary>Decibels, -80 (silent) to +20.</summary>
    public float VolumeDb { get; internal set; }

    /// <summary>Linear gain of this group and its parents.</summary>
    public float Gain => AudioMixer.DbToGain(VolumeDb) * (Parent?.Gain ?? 1f);
}

/// <summary>Groups by name with volumes in decibels, set through exposed parameter names.</summary>
public sealed class AudioMixer
{
    public const float MinDb = -80f;
    public const float MaxDb = 20f;

    private readonly List<AudioMixerGroup> groups = [];
    private readonly Dictionary<string, AudioMixerGroup> exposed = new(StringComparer.Ordinal);

    public AudioMixer(string name = "Mixer")
    {
        this.name = name;
        Master = new AudioMixerGroup(this, "Master", null);
        groups.Add(Master);
    }

    public string name { get; }

    public AudioMixerGroup Master { get; }

    public IReadOnlyList<AudioMixerGroup> Groups => groups;

    public static float DbToGain(float db) => db <= MinDb ? 0f : MathF.Pow(10f, db / 20f);

    public static float GainToDb(float gain) => gain <= 0f ? MinDb : Math.Clamp(20f * MathF.Log10(gain), MinDb, MaxDb);

    public AudioMixerGroup AddGroup(string groupName, AudioMixerGroup? parent = null)
    {
        var group = new AudioMixerGroup(this, groupName, parent ?? Master);
        groups.Add(group);
        return group;
    }

    /// <summary>Groups whose path (below Master) starts with <paramref name="subPath"/>; an empty path gives them all.</summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath)
    {
        if (string.IsNullOrEmpty(subPath))
        {
            return groups.ToArray();
        }
        return groups.Where(g => g.Path.StartsWith(subPath, StringComparison.Ordinal)
            || g.Path.StartsWith("Master/" + subPath, StringComparison.Ordinal)).ToArray();
    }

    /// <summary>Makes a group's volume settable as <paramref name="parameterName"/>.</summary>
    public void ExposeVolume(string parameterName, AudioMixerGroup group) => exposed[parameterName] = group;

    /// <summary>Sets an exposed volume in dB (clamped to -80..20); false for an unknown name or a value that is not a number.</summary>
    public bool SetFloat(string parameterName, float value)
    {
        if (!exposed.TryGetValue(parameterName, out var group))
        {
            Log.Warning($"Audio mixer '{name}' has no exposed parameter '{parameterName}'");
            return false;
        }
        if (!float.IsFinite(value))
        {
            Log.Warning($"Audio mixer '{name}': {parameterName} cannot be set to {value}");
            return false;
        }
        group.VolumeDb = Math.Clamp(value, MinDb, MaxDb);
        return true;
    }

    public bool GetFloat(string parameterName, out float value)
    {
        if (exposed.TryGetValue(parameterName, out var group))
        {
            value = group.VolumeDb;
            return true;
        }
        value = 0f;
        return false;
    }

    /// <summary>Back to 0 dB.</summary>
    public bool ClearFloat(string parameterName)
    {
        if (!exposed.TryGetValue(parameterName, out var group))
        {
            return false;
        }
        group.VolumeDb = 0f;
        return true;
    }
}
