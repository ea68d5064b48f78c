using Quorvale.Engine;

namespace Quorvale.Voice;

/// <summary>
/// The voice and volume state of one engine loop: the voice controller instance, the microphone events and the
/// audio mixer with the groups the volume settings drive. Kept per loop so a new loop starts clean.
/// </summary>
public sealed class VoiceRuntime : EngineService
{
    public const string VoicesGroup = "Voices";
    public const string ParcelsGroup = "Parcels";
    public const string AmbientGroup = "Ambient";
    public const string CarsGroup = "Cars";

    private AudioMixer? mixer;

    public static VoiceRuntime Current => EngineLoop.Current.Service<VoiceRuntime>();

    /// <summary>The main mixer: Master with Voices, Parcels, Ambient and Cars below it, each exposed under its own name.</summary>
    public AudioMixer Mixer => mixer ??= CreateMixer();

    public AudioMixerGroup? Group(string name) => Mixer.Groups.FirstOrDefault(g => g.name == name);

    internal ServerSide.Voice.PhotonVoiceControl? VoiceControl;
    internal Action<string>? DefaultMicChanged;
    internal Action<string>? MicConnected;
    internal Action<string>? MicDisconnected;

    private static AudioMixer CreateMixer()
    {
        var main = new AudioMixer("Main");
        main.ExposeVolume(main.Master.name, main.Master);
        foreach (var name in new[] { VoicesGroup, ParcelsGroup, AmbientGroup, CarsGroup })
        {
            main.ExposeVolume(name, main.AddGroup(name));
        }
        return main;
    }
}
