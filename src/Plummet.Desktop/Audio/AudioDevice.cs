using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Plummet.Engine.Assets;
using Plummet.Engine.Logging;
using Plummet.Game.Art.Sounds;
using Raylib_cs;

namespace Plummet.Desktop.Audio;

/// <summary>
/// The sound card, if there is one. Opening it is tried once; without a device the game runs silent
/// and says so in one line. On Linux the sound library's own complaints (dozens of lines when no
/// card is present) are kept off the terminal so that line is the only one.
/// </summary>
internal sealed partial class AudioDevice : IDisposable
{
    private AudioDevice(bool ready) => Ready = ready;

    /// <summary>True when raylib's audio device is open and sounds can be made.</summary>
    public bool Ready { get; private set; }

    public static AudioDevice Open(Log log, bool wanted)
    {
        if (!wanted)
        {
            log.Info("Sound: off for this run; the game is silent.");
            return new AudioDevice(false);
        }
        QuietAlsa();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        bool ready = Raylib.IsAudioDeviceReady();
        if (ready) log.Info("Sound: playing through the default audio device.");
        else log.Warning("Sound: no audio device could be opened; the game runs silent.");
        return new AudioDevice(ready);
    }

    /// <summary>The backend the engine plays through: raylib's when the device is open, else null (the engine stays silent).</summary>
    public RaylibAudioBackend? Backend { get; private set; }

    /// <summary>Hands the engine its backend: raylib's voices when the device opened, silence otherwise.</summary>
    public void Attach(Plummet.Engine.Audio.AudioSystem audio, Log log)
    {
        if (Ready) Backend ??= new RaylibAudioBackend();
        audio.SetBackend(Backend, log);
    }

    private int warmed;

    /// <summary>
    /// On the menu, one clip a frame as the worker makes them: each goes to the device before Play, so a
    /// level's first frame does not convert its music loop.
    /// </summary>
    public void WarmUp(AssetRegistry assets)
    {
        var names = GameSounds.Recipes;
        if (Backend is null || warmed >= names.Count) return;
        string name = names[warmed].Name;
        if (!assets.TryGetMade(name, out var asset))
        {
            // A clip that failed to be made is left to say so when it is played.
            if (!assets.IsPending(name)) warmed++;
            return;
        }
        if (asset is SoundClip clip) Backend.Preload(clip);
        warmed++;
    }

    public void Dispose()
    {
        Backend?.Dispose();
        Backend = null;
        if (!Ready) return;
        Ready = false;
        Raylib.CloseAudioDevice();
    }

    private static unsafe void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            _ = SetAlsaErrorHandler(&IgnoreAlsaError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA library: raylib will not find a device either, and says nothing about it.
        }
    }

    // ALSA's handler is variadic; on the platforms this runs on the callee may ignore the extra arguments.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsaError(nint file, int line, nint function, int error, nint format) { }

    [LibraryImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static unsafe partial int SetAlsaErrorHandler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);
}
