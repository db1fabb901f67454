using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Reversi.Engine;

namespace Reversi.Desktop;

/// <summary>
/// Plays the scene's mixer through one mono float stream. Raylib pulls samples on its audio
/// thread; the mixer locks its voices, so that is safe. Without a device the game stays silent.
/// </summary>
internal sealed unsafe class AudioOutput : IDisposable
{
    /// <summary>The sounds are made at this rate, so the mixer copies them as they are.</summary>
    public const int SampleRate = SoundBank.SampleRate;
    private static AudioMixer? mixer;
    private static long buffersMixed;

    /// <summary>Buffers the device has pulled so far (0 when silent).</summary>
    public static long BuffersMixed => Interlocked.Read(ref buffersMixed);
    private AudioStream stream;
    private readonly bool open;

    public AudioOutput(AudioMixer source, Log log)
    {
        // Without a sound card ALSA and Raylib each print a screenful; our one warning says it all.
        QuietAlsa();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Warning("No audio device: the game runs silent.");
            return;
        }
        mixer = source;
        Raylib.SetAudioStreamBufferSizeDefault(1024);
        stream = Raylib.LoadAudioStream(SampleRate, 32, 1);
        Raylib.SetAudioStreamCallback(stream, &Fill);
        Raylib.PlayAudioStream(stream);
        open = true;
        log.Info($"Audio: {SampleRate} Hz mono stream.");
    }

    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set))
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)set)(&IgnoreAlsaError);
    }

    // ALSA's handler is variadic; the extra arguments are simply not read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsaError(nint file, int line, nint function, int err, nint fmt)
    {
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var span = new Span<float>(buffer, (int)frames);
        try
        {
            if (mixer is { } m) m.Mix(span, SampleRate);
            else span.Clear();
            Interlocked.Increment(ref buffersMixed);
        }
        catch (Exception)
        {
            // An exception must not cross into the audio thread's native frames; drop this buffer.
            span.Clear();
        }
    }

    public void Dispose()
    {
        if (open)
        {
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
            mixer = null;
        }
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
    }
}
