using System.Runtime.InteropServices;

namespace Quorvale.Voice;

/// <summary>
/// The system's Opus library, called straight from and into the caller's spans: a steady voice allocates nothing
/// (the managed codec allocates scratch arrays on every call). Its packets are the same Opus frames either way.
/// </summary>
internal sealed unsafe class NativeOpus
{
    private const int ApplicationVoip = 2048;
    private const int SetBitrateRequest = 4002;
    private const int GetBitrateRequest = 4003;

    private readonly nint library;
    private readonly delegate* unmanaged[Cdecl]<int, int, int, int*, nint> encoderCreate;
    private readonly delegate* unmanaged[Cdecl]<nint, float*, int, byte*, int, int> encodeFloat;
    private readonly delegate* unmanaged[Cdecl]<nint, int, int, int> encoderSetInt;
    private readonly delegate* unmanaged[Cdecl]<nint, int, int*, int> encoderGetInt;
    private readonly delegate* unmanaged[Cdecl]<nint, void> encoderDestroy;
    private readonly delegate* unmanaged[Cdecl]<int, int, int*, nint> decoderCreate;
    private readonly delegate* unmanaged[Cdecl]<nint, byte*, int, float*, int, int, int> decodeFloat;
    private readonly delegate* unmanaged[Cdecl]<nint, void> decoderDestroy;

    private NativeOpus(nint library, string name, string version)
    {
        this.library = library;
        LibraryName = name;
        Version = version;
        encoderCreate = (delegate* unmanaged[Cdecl]<int, int, int, int*, nint>)Export("opus_encoder_create");
        encodeFloat = (delegate* unmanaged[Cdecl]<nint, float*, int, byte*, int, int>)Export("opus_encode_float");
        // The control calls are variadic in C; with integer arguments they pass like fixed ones on the platforms
        // that load the library (see TryLoad).
        encoderSetInt = (delegate* unmanaged[Cdecl]<nint, int, int, int>)Export("opus_encoder_ctl");
        encoderGetInt = (delegate* unmanaged[Cdecl]<nint, int, int*, int>)Export("opus_encoder_ctl");
        encoderDestroy = (delegate* unmanaged[Cdecl]<nint, void>)Export("opus_encoder_destroy");
        decoderCreate = (delegate* unmanaged[Cdecl]<int, int, int*, nint>)Export("opus_decoder_create");
        decodeFloat = (delegate* unmanaged[Cdecl]<nint, byte*, int, float*, int, int, int>)Export("opus_decode_float");
        decoderDestroy = (delegate* unmanaged[Cdecl]<nint, void>)Export("opus_decoder_destroy");
    }

    /// <summary>The names the library goes by: the runtime package's first (the bare name comes only with development files).</summary>
    public static IReadOnlyList<string> SystemLibraryNames { get; } =
        OperatingSystem.IsWindows() ? ["opus.dll", "libopus-0.dll", "libopus.dll"]
        : OperatingSystem.IsMacOS() ? ["libopus.0.dylib", "libopus.dylib"]
        : ["libopus.so.0", "libopus.so"];

    /// <summary>The file name it was loaded by.</summary>
    public string LibraryName { get; }

    /// <summary>The library's own version text, like "libopus 1.3.1".</summary>
    public string Version { get; }

    /// <summary>
    /// Loads the first of <paramref name="names"/> that is an Opus library and passes a short check; otherwise
    /// null, with <paramref name="failure"/> saying why.
    /// </summary>
    public static NativeOpus? TryLoad(IReadOnlyList<string> names, out string failure)
    {
        if (OperatingSystem.IsMacOS() && RuntimeInformation.ProcessArchitecture == Architecture.Arm64)
        {
            // There variadic arguments travel on the stack, not where a fixed-argument call puts them.
            failure = "its control calls cannot be made on this processor";
            return null;
        }
        var reasons = new List<string>();
        foreach (var name in names)
        {
            if (!NativeLibrary.TryLoad(name, out var handle))
            {
                reasons.Add(name + " not found");
                continue;
            }
            var opus = Bind(handle, name, out var why);
            if (opus is not null)
            {
                failure = "";
                return opus;
            }
            reasons.Add($"{name} {why}");
            NativeLibrary.Free(handle);
        }
        failure = reasons.Count == 0 ? "no library named" : string.Join("; ", reasons);
        return null;
    }

    private static NativeOpus? Bind(nint handle, string name, out string why)
    {
        string[] exports = ["opus_get_version_string", "opus_encoder_create", "opus_encode_float", "opus_encoder_ctl",
            "opus_encoder_destroy", "opus_decoder_create", "opus_decode_float", "opus_decoder_destroy"];
        foreach (var export in exports)
        {
            if (!NativeLibrary.TryGetExport(handle, export, out _))
            {
                why = "has no " + export;
                return null;
            }
        }
        var versionText = ((delegate* unmanaged[Cdecl]<byte*>)NativeLibrary.GetExport(handle, "opus_get_version_string"))();
        var opus = new NativeOpus(handle, name, Marshal.PtrToStringUTF8((nint)versionText) ?? "libopus");
        // A bit rate set must read back: proves the control calls reach the library as meant.
        var encoder = opus.CreateEncoder(48000, out var error);
        if (encoder == 0)
        {
            why = $"refused to make an encoder (error {error})";
            return null;
        }
        var readBack = opus.SetBitrate(encoder, 24000) == 0 && opus.GetBitrate(encoder, out var bitrate) == 0 && bitrate == 24000;
        opus.encoderDestroy(encoder);
        why = readBack ? "" : "did not keep a bit rate";
        return readBack ? opus : null;
    }

    private nint Export(string name) => NativeLibrary.GetExport(library, name);

    /// <summary>A mono voice encoder; 0 with the library's error code when refused.</summary>
    public nint CreateEncoder(int samplingRate, out int error)
    {
        int code;
        var state = encoderCreate(samplingRate, 1, ApplicationVoip, &code);
        error = code;
        return state;
    }

    public int SetBitrate(nint encoder, int bitsPerSecond) => encoderSetInt(encoder, SetBitrateRequest, bitsPerSecond);

    public int GetBitrate(nint encoder, out int bitsPerSecond)
    {
        int value;
        var result = encoderGetInt(encoder, GetBitrateRequest, &value);
        bitsPerSecond = value;
        return result;
    }

    /// <summary>The packet's length, or a negative error code.</summary>
    public int Encode(nint encoder, ReadOnlySpan<float> frame, Span<byte> packet)
    {
        fixed (float* pcm = frame)
        fixed (byte* data = packet)
        {
            return encodeFloat(encoder, pcm, frame.Length, data, packet.Length);
        }
    }

    public void DestroyEncoder(nint encoder) => encoderDestroy(encoder);

    /// <summary>A mono decoder; 0 with the library's error code when refused.</summary>
    public nint CreateDecoder(int samplingRate, out int error)
    {
        int code;
        var state = decoderCreate(samplingRate, 1, &code);
        error = code;
        return state;
    }

    /// <summary>
    /// Samples decoded into <paramref name="output"/>, or a negative error code. An empty packet conceals a lost
    /// frame of <paramref name="output"/>'s length.
    /// </summary>
    public int Decode(nint decoder, ReadOnlySpan<byte> packet, Span<float> output)
    {
        fixed (byte* data = packet)
        fixed (float* pcm = output)
        {
            return decodeFloat(decoder, packet.IsEmpty ? null : data, packet.Length, pcm, output.Length, 0);
        }
    }

    public void DestroyDecoder(nint decoder) => decoderDestroy(decoder);
}

/// <summary>One encoder or decoder state of the native library, freed once (by Dispose or, failing that, the finaliser).</summary>
internal sealed class NativeOpusState : SafeHandle
{
    private readonly NativeOpus opus;
    private readonly bool isEncoder;

    public NativeOpusState(NativeOpus opus, nint state, bool isEncoder) : base(0, ownsHandle: true)
    {
        this.opus = opus;
        this.isEncoder = isEncoder;
        SetHandle(state);
    }

    public override bool IsInvalid => handle == 0;

    // Kept alive to the call's end: the finaliser must not free the state while the library works on it.
    public int Encode(ReadOnlySpan<float> frame, Span<byte> packet)
    {
        var length = opus.Encode(handle, frame, packet);
        GC.KeepAlive(this);
        return length;
    }

    public int Decode(ReadOnlySpan<byte> packet, Span<float> output)
    {
        var count = opus.Decode(handle, packet, output);
        GC.KeepAlive(this);
        return count;
    }

    protected override bool ReleaseHandle()
    {
        if (isEncoder)
        {
            opus.DestroyEncoder(handle);
        }
        else
        {
            opus.DestroyDecoder(handle);
        }
        return true;
    }
}
