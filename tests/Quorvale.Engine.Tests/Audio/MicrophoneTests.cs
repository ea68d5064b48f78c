/*
 * Checks microphone recording against fake devices that are plugged in and removed by the tests. A
 * recording is started by device name, the headless loop is stepped to feed it, and the position,
 * the recording state and the clip's samples are compared with the time that passed. The remaining
 * cases cover having no device, rates out of range, devices that come and go, and one that throws
 * while being read.
 */
using Quorvale.Engine.Logging;

namespace Quorvale.Engine.Tests.Audio;

public class MicrophoneTests
{
    private readonly EngineLoop loop = EngineLoop.CreateHeadless();

    [Fact]
    public void NoDevice_EmptyListAndNoRecording()
    {
        using var log = new LogCapture();
        Assert.Empty(Microphone.devices);
        // With no device Start returns null and logs one error. The other calls, End included,
        // must answer with neutral values and log no error of their own.
        Assert.Null(Microphone.Start(null, true, 1, 48000));
        Assert.False(Microphone.IsRecording(null));
        Assert.Equal(0, Microphone.GetPosition(null));
        Microphone.GetDeviceCaps("Headset", out var min, out var max);
        Assert.Equal((0, 0), (min, max));
        Microphone.End("Headset");
        Assert.Equal(["Microphone start failed: no microphone devices found"], log.At(LogLevel.Error));
    }

    [Fact]
    public void OneDevice_RecordsALoopingClip_PositionWraps()
    {
        FakeMicrophone.Tone("USB mic", 440f, 0.5f, 16000, 48000).Plug();
        Assert.Equal(["USB mic"], Microphone.devices);
        Microphone.GetDeviceCaps("USB mic", out var min, out var max);
        Assert.Equal((16000, 48000), (min, max));

        // An empty name selects the default device, here the only one plugged in, as the
        // IsRecording call by name confirms.
        var clip = Microphone.Start("", loop: true, lengthSec: 1, frequency: 16000)!;
        Assert.Equal((16000, 1, 16000), (clip.samples, clip.channels, clip.frequency));
        Assert.True(Microphone.IsRecording("USB mic"));
        loop.Step(0.25f);
        // 0.25 s at 16000 Hz is 4000 samples.
        Assert.Equal(4000, Microphone.GetPosition(null));
        var data = new float[4000];
        clip.GetData(data, 0);
        Assert.Equal(0.5f, AudioLevels.Of(data).Peak, 2);
        // The RMS of a sine is its amplitude divided by √2: 0.5 / 1.4142 = 0.3536.
        Assert.Equal(0.3536f, AudioLevels.Of(data).Rms, 2);
        loop.RunFrames(4, 0.25f);
        // 1.25 s into a 1 s loop.
        Assert.Equal(4000, Microphone.GetPosition("USB mic"));
        Microphone.End("USB mic");
        Assert.False(Microphone.IsRecording("USB mic"));
    }

    [Theory]
    [InlineData(8000, 16000)]
    [InlineData(96000, 48000)]
    [InlineData(0, 48000)]
    [InlineData(44100, 44100)]
    public void UnsupportedRate_IsBroughtIntoTheDevicesRange(int asked, int used)
    {
        FakeMicrophone.Tone("mic", minFrequency: 16000, maxFrequency: 48000).Plug();
        // 8000 is raised to the minimum and 96000 lowered to the maximum. 0 is not clamped up to
        // 16000 but takes the maximum, 48000.
        Assert.Equal(used, Microphone.Start("mic", true, 1, asked)!.frequency);
    }

    [Fact]
    public void OneShotRecording_StopsWhenFull()
    {
        FakeMicrophone.FromSamples("file", [0.25f], 8000).Plug();
        var clip = Microphone.Start("file", loop: false, lengthSec: 1, frequency: 8000)!;
        // Five frames make 1.25 s, more than the 1 s clip holds, so the recording ends by itself.
        // The device repeats its one sample, which leaves no part of the clip at 0.
        loop.RunFrames(5, 0.25f);
        Assert.False(Microphone.IsRecording("file"));
        var data = new float[clip.samples];
        clip.GetData(data, 0);
        Assert.All(data, v => Assert.Equal(0.25f, v));
    }

    [Fact]
    public void HotPlug_RaisesTheChangeAndEndsTheLostDevicesRecording()
    {
        var changes = new List<string[]>();
        // The handler reads the device list, so the list must be up to date before the event is
        // raised.
        Microphone.System.DevicesChanged += () => changes.Add(Microphone.devices);
        var desk = FakeMicrophone.Tone("Desk").Plug();
        Microphone.Start("Desk", true, 1, 48000);
        FakeMicrophone.Tone("Headset").Plug();
        // A second device with a name already present changes neither the list nor raises the
        // event: three changes are expected from four plug and unplug calls.
        FakeMicrophone.Tone("Headset").Plug();
        Assert.Equal("Desk", Microphone.devices[0]);
        desk.Unplug();
        Assert.False(Microphone.IsRecording("Desk"));
        Assert.Equal(["Headset"], Microphone.devices);
        // The default device is now the headset.
        Assert.NotNull(Microphone.Start(null, true, 1, 48000));
        Assert.True(Microphone.IsRecording("Headset"));
        Assert.Equal([["Desk"], ["Desk", "Headset"], ["Headset"]], changes);
    }

    [Fact]
    public void FailingDevice_StopsItsRecordingOnly()
    {
        Microphone.System.Plug(new BrokenDevice());
        FakeMicrophone.Tone("ok").Plug();
        Microphone.Start("broken", true, 1, 16000);
        Microphone.Start("ok", true, 1, 16000);
        // The exception from the broken device must stay inside the step. It ends that recording,
        // and the other one continues.
        loop.Step(0.1f);
        Assert.False(Microphone.IsRecording("broken"));
        Assert.True(Microphone.IsRecording("ok"));
    }

    private sealed class BrokenDevice : IMicrophoneDevice
    {
        public string Name => "broken";

        public int MinFrequency => 0;

        public int MaxFrequency => 0;

        public void Read(Span<float> destination, int frequency) => throw new IOException("unplugged mid-read");
    }
}
