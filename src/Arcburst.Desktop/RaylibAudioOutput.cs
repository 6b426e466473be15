using Arcburst.Platform.Audio;
using Arcburst.Platform.Core;
using Raylib_cs;

namespace Arcburst.Desktop;

/// <summary>
/// Streams the platform's mix to the sound device. The device sets the pace: after every frame,
/// each buffer it has finished is refilled straight from the mixer, so sound never drifts from the
/// speaker's clock. Without a device the game runs silent after one warning.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IDisposable
{
    /// <summary>Frames per device buffer (two are queued): about 43 ms each, enough to ride out a slow frame.</summary>
    private const int BufferFrames = 2048;

    private readonly Engine engine;
    private readonly AudioSystem mixer;
    private readonly AudioStream stream;
    private readonly float[] buffer = new float[BufferFrames * AudioSystem.Channels];
    private readonly Action<float> pump;
    private bool disposed;

    /// <summary>Buffers handed to the device so far.</summary>
    public long BuffersQueued { get; private set; }

    private RaylibAudioOutput(Engine engine, AudioStream stream)
    {
        this.engine = engine;
        this.stream = stream;
        mixer = AudioSystem.Of(engine);
        mixer.ExternalClock = true;
        pump = _ => Pump();
        engine.AddPhaseHook(FramePhase.AfterFrame, pump);
        Pump();
        Raylib.PlayAudioStream(stream);
    }

    /// <summary>Opens the default sound device; null (after one warning) when there is none.</summary>
    public static RaylibAudioOutput? Open(Engine engine)
    {
        // raylib's and the system sound libraries' own lines about a missing device would bury the warning below
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            using (NativeStderr.Mute()) Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                Log.Warning("no sound device: the game runs silent (--audio-out FILE writes the mix to a file)");
                return null;
            }
            Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            var stream = Raylib.LoadAudioStream(AudioSystem.SampleRate, 32, AudioSystem.Channels);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                Raylib.CloseAudioDevice();
                Log.Warning("the sound device refused a float stereo stream: the game runs silent");
                return null;
            }
            return new RaylibAudioOutput(engine, stream);
        }
        finally
        {
            Raylib.SetTraceLogLevel(Log.Level >= LogLevel.Debug ? TraceLogLevel.Info : TraceLogLevel.Warning);
        }
    }

    private void Pump()
    {
        // the stream holds two buffers: never refill more than those, whatever pace the device keeps
        for (int i = 0; i < 2 && Raylib.IsAudioStreamProcessed(stream); i++)
        {
            mixer.Render(buffer);
            fixed (float* samples = buffer) Raylib.UpdateAudioStream(stream, samples, BufferFrames);
            BuffersQueued++;
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Log.Debug(FormattableString.Invariant($"sound device: {BuffersQueued} buffers of {BufferFrames} frames streamed"));
        engine.RemovePhaseHook(FramePhase.AfterFrame, pump);
        mixer.ExternalClock = false;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }
}
