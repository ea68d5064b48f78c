/*
 * Opens a looping one-second microphone clip for a recorder and hands it out in whole buffers. The
 * constructor settles device and frequency, starts the clip and keeps a start failure in Error
 * instead of throwing it. Read then compares how far the engine has written with how far it has
 * read, both counted in samples since the start. Dispose ends recording on that same device.
 */
using Quorvale.Engine;
using Quorvale.Voice;
using EngineLog = Quorvale.Engine.Logging.Log;

namespace Quorvale.ServerSide.Voice;

/// <summary>
/// The recorder's input: reads an engine microphone's looping one-second clip as a ring buffer, handing out
/// whole buffers only once that much has been recorded. The counters are 64-bit, so reading goes on however
/// long the session runs.
/// </summary>
public sealed class CustomMicWrapperReader : IAudioReader<float>
{
    private const string Prefix = "[PV] MicWrapper: ";

    private AudioClip? mic;
    private string? device;
    internal long micPrevPos;
    internal long micLoopCnt;
    /// <summary>
    /// Counted per channel, like the clip's samples: a stereo buffer of 1920 floats moves it by
    /// 960.
    /// </summary>
    internal long readAbsPos;

    public CustomMicWrapperReader(Recorder recorder)
    {
        device = recorder.MicrophoneDevice;
        var frequency = recorder.SamplingRate;
        try
        {
            var devices = Microphone.devices;
            if (devices.Length == 0)
            {
                Error = "No microphones found (the engine's microphone device list is empty)";
                EngineLog.Error(Prefix + Error);
                return;
            }
            if (!string.IsNullOrEmpty(device) && !devices.Contains(device))
            {
                EngineLog.Error(Prefix + "\"" + device + "\" is not a valid microphone device, falling back to the default one");
                device = null;
            }
            EngineLog.Info(string.Format("[PV] MicWrapper: initializing microphone '{0}', suggested frequency = {1}).", device, frequency));
            Microphone.GetDeviceCaps(device, out var minFreq, out var maxFreq);
            // A maximum of 0 counts as no upper limit.
            if (frequency < minFreq || (maxFreq != 0 && maxFreq < frequency))
            {
                EngineLog.Warning(string.Format("[PV] MicWrapper does not support suggested frequency {0} (min: {1}, max: {2}). Setting to {2}", frequency, minFreq, maxFreq));
                frequency = maxFreq;
            }
            // A null clip becomes an exception, so it takes the catch below like a failure thrown
            // by the engine.
            mic = Microphone.Start(device, true, 1, frequency)
                ?? throw new InvalidOperationException("Microphone '" + device + "' could not be started");
            EngineLog.Info(string.Format("[PV] MicWrapper: microphone '{0}' initialized, frequency = {1}, channels = {2}.", device, mic.frequency, mic.channels));
        }
        catch (Exception ex)
        {
            Error = string.IsNullOrEmpty(ex.Message) ? "Exception in MicWrapper constructor" : ex.Message;
            EngineLog.Error(Prefix + Error);
            // With mic null, SamplingRate and Channels give 0 and Read gives false.
            mic = null;
        }
    }

    public int SamplingRate => Error is null && mic is not null ? mic.frequency : 0;

    public int Channels => Error is null && mic is not null ? mic.channels : 0;

    public string? Error { get; private set; }

    /// <summary>The device recorded from; null for the default one.</summary>
    public string? Device => device;

    public AudioClip? GetClip => mic;

    public bool Read(float[] buffer)
    {
        if (Error is not null || mic is null)
        {
            return false;
        }
        long position = Microphone.GetPosition(device);
        // The write position falls when the clip starts over. One wrap is counted per call, so
        // Read must run at least once per clip length.
        if (position < micPrevPos)
        {
            micLoopCnt++;
        }
        micPrevPos = position;
        // Guards the division below; the Error set here makes later calls return at once.
        if (mic.channels == 0)
        {
            Error = "Number of channels is 0 in Read()";
            EngineLog.Error(Prefix + Error);
            return false;
        }
        var next = readAbsPos + buffer.Length / mic.channels;
        // With 48000 samples per loop, one loop done and position 500, 48500 are written: a read
        // ending at 48000 passes, the next one of 960, ending at 48960, must wait. Refusing leaves
        // readAbsPos alone, so the same stretch is tried again.
        if (next >= position + micLoopCnt * mic.samples)
        {
            return false;
        }
        mic.GetData(buffer, (int)(readAbsPos % mic.samples));
        readAbsPos = next;
        return true;
    }

    public void Dispose()
    {
        if (mic is not null)
        {
            Microphone.End(device);
        }
    }
}
