using System.Globalization;
using System.Runtime.InteropServices;
using Chicane.Desktop.Audio;
using Chicane.Game.Services.Audio;

namespace Chicane.OpenAlLoopCheck;

/// <summary>
/// Plays the game's engine loop through the bundled OpenAL library on its loopback device (no sound card needed)
/// at the game's top speed, from many start offsets, on devices of several rates and for several mix lengths, and
/// checks every rendered sample. Two ways of looping:
/// <list type="bullet">
/// <item><c>queued</c>: the way the window's sound output loops, blocks of the clip queued on a source and topped up
/// between mixes (<see cref="LoopBlocks"/>);</item>
/// <item><c>static-loop</c>: one buffer looped by the library itself, the way the output looped before; on OpenAL Soft
/// before 1.25.0 this overruns the library's resampling buffer.</item>
/// </list>
/// Exit code 0: every mix rendered and every sample was a finite value in range; 2: a sample was not; 1: bad
/// arguments or the library could not be driven. A memory fault kills the process, which the caller sees as a signal.
/// </summary>
internal static unsafe class Program
{
    private const int VoicesAtOnce = 20;     // a full field's engines
    private const float TopSpeed = 2f;       // the highest speed factor the game plays a loop at
    private const int NearEnd = 1400;        // more than the library's resampling buffer holds

    private static int Main(string[] args)
    {
        if (args.Length < 1 || args[0] is not ("queued" or "static-loop"))
        {
            Console.Error.WriteLine("usage: Chicane.OpenAlLoopCheck queued|static-loop [--rates 32000,44100,48000] [--mix 480,960,1024] [--spread N] [--mixes N]");
            return 1;
        }
        var queued = args[0] == "queued";
        int[] rates = [32000, 44100, 48000];
        int[] mixLengths = [480, 960, 1024];
        var spread = 40;
        var longRun = 400;
        const int shortRun = 3;
        for (var i = 1; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--rates": rates = Ints(args[i + 1]); break;
                case "--mix": mixLengths = Ints(args[i + 1]); break;
                case "--spread": spread = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--mixes": longRun = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]}");
                    return 1;
            }
        }

        var clip = GameSounds.EngineNote();
        var pcm = clip.GetPcm16Bytes();
        var loop = new LoopBlocks(pcm, clip.SampleRate);
        string? header = $"{(queued ? "queued blocks" : "static looping buffer")}, '{clip.Name}' {clip.SampleCount} samples at {clip.SampleRate} Hz, speed {TopSpeed}";

        var bad = 0;
        foreach (var rate in rates)
            foreach (var mix in mixLengths)
            {
                using var device = new LoopbackDevice(rate);
                if (header is not null)
                {
                    Console.WriteLine($"OpenAL {Al.Version()}: {header}");
                    header = null;
                }
                // A loop goes wrong in the library when one mix needs more source samples than its resampling buffer holds,
                // so that it loads them in several passes, and a later pass starts exactly on the loop end. Where that is
                // depends on the read step and the mix length only, so every start offset in the last stretch of the clip
                // is tried for a few mixes; a spread of offsets then plays for a long while.
                var offsets = Enumerable.Range(1, NearEnd).Select(k => clip.SampleCount - k).Select(o => (o, shortRun))
                    .Concat(Enumerable.Range(0, spread).Select(k => ((int)((long)clip.SampleCount * k / spread), longRun)));
                foreach (var group in offsets.Chunk(VoicesAtOnce))
                {
                    var voices = group.Select(g => queued ? (IVoice)new QueuedVoice(loop, g.Item1) : new StaticLoopVoice(pcm, clip.SampleRate, g.Item1)).ToList();
                    bad += Render(device, voices, mix, group[0].Item2);
                    foreach (var v in voices) v.Dispose();
                }
                var step = TopSpeed * clip.SampleRate / rate;
                Console.WriteLine($"device {rate} Hz, mixes of {mix} frames (read step {step:0.###}): {NearEnd + spread} start offsets");
            }
        Console.WriteLine(bad == 0 ? "every sample finite and in range" : $"{bad} samples out of range");
        return bad == 0 ? 0 : 2;
    }

    private static int[] Ints(string list) => list.Split(',').Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToArray();

    /// <summary>Renders <paramref name="mixes"/> mixes of <paramref name="mixLength"/> frames with all voices playing; returns the count of bad samples.</summary>
    private static int Render(LoopbackDevice device, List<IVoice> voices, int mixLength, int mixes)
    {
        foreach (var v in voices) v.Play();
        var buffer = new float[mixLength * 2];
        var bad = 0;
        // Each voice plays at gain 1/count, so the sum of the voices never leaves −1..1; a little room for the resampler's ringing.
        const float limit = 1.5f;
        for (var m = 0; m < mixes; m++)
        {
            device.Render(buffer, mixLength);
            foreach (var x in buffer)
                if (!float.IsFinite(x) || Math.Abs(x) > limit) bad++;
            foreach (var v in voices) v.Feed();
        }
        foreach (var v in voices)
            if (!v.IsPlaying) bad++;       // a loop must never run dry or stop
        return bad;
    }

    private interface IVoice : IDisposable
    {
        void Play();
        void Feed();
        bool IsPlaying { get; }
    }

    /// <summary>The old way: the library loops one buffer.</summary>
    private sealed class StaticLoopVoice : IVoice
    {
        private readonly uint source;
        private readonly uint buffer;
        private readonly int offset;

        public StaticLoopVoice(byte[] pcm, int rate, int offset)
        {
            this.offset = offset;
            buffer = Al.GenBuffer();
            fixed (byte* p = pcm) Al.alBufferData(buffer, Al.FormatMono16, p, pcm.Length, rate);
            source = Al.GenSource();
            Al.alSourcei(source, Al.Buffer, (int)buffer);
            Al.alSourcei(source, Al.Looping, 1);
            Al.Configure(source);
        }

        public void Play()
        {
            Al.alSourcei(source, Al.SampleOffset, offset);
            Al.alSourcePlay(source);
            Al.Check("play a looping buffer");
        }

        public void Feed() { }

        public bool IsPlaying => Al.State(source) == Al.Playing;

        public void Dispose()
        {
            Al.alSourceStop(source);
            Al.alSourcei(source, Al.Buffer, 0);
            var s = source;
            Al.alDeleteSources(1, &s);
            var b = buffer;
            Al.alDeleteBuffers(1, &b);
        }
    }

    /// <summary>The window's way: blocks of the clip queued and topped up between mixes, as the backend does between frames.</summary>
    private sealed class QueuedVoice(LoopBlocks loop, int offset) : IVoice
    {
        private readonly uint source = Configured(Al.GenSource());
        private readonly Queue<uint> queued = new();
        private LoopBlocks.Cursor cursor = loop.Start(offset);

        private static uint Configured(uint s)
        {
            Al.Configure(s);
            return s;
        }

        public void Play()
        {
            cursor = loop.Start(offset);
            Feed();
            Al.alSourcePlay(source);
            Al.Check("play a queue");
        }

        public void Feed()
        {
            int processed;
            Al.alGetSourcei(source, Al.BuffersProcessed, &processed);
            for (var i = 0; i < processed; i++)
            {
                uint b;
                Al.alSourceUnqueueBuffers(source, 1, &b);
                Al.alDeleteBuffers(1, &b);
                queued.Dequeue();
            }
            while (queued.Count < loop.BlocksToQueue)
            {
                var block = cursor.Next();
                var b = Al.GenBuffer();
                fixed (byte* p = block) Al.alBufferData(b, Al.FormatMono16, p, block.Length, loop.SampleRate);
                Al.alSourceQueueBuffers(source, 1, &b);
                queued.Enqueue(b);
            }
            Al.Check("queue a block");
        }

        public bool IsPlaying => Al.State(source) == Al.Playing;

        public void Dispose()
        {
            Al.alSourceStop(source);
            Al.alSourcei(source, Al.Buffer, 0);
            while (queued.Count > 0)
            {
                var b = queued.Dequeue();
                Al.alDeleteBuffers(1, &b);
            }
            var s = source;
            Al.alDeleteSources(1, &s);
        }
    }

    /// <summary>An OpenAL Soft loopback device and its context: the mix runs only when <see cref="Render"/> asks for it.</summary>
    private sealed class LoopbackDevice : IDisposable
    {
        private readonly IntPtr device;
        private readonly IntPtr context;
        private readonly delegate* unmanaged<IntPtr, void*, int, void> render;

        public LoopbackDevice(int rate)
        {
            if (Alc.alcIsExtensionPresent(IntPtr.Zero, "ALC_SOFT_loopback") == 0)
                throw new InvalidOperationException("this OpenAL has no loopback device");
            var open = (delegate* unmanaged<byte*, IntPtr>)Alc.alcGetProcAddress(IntPtr.Zero, "alcLoopbackOpenDeviceSOFT");
            render = (delegate* unmanaged<IntPtr, void*, int, void>)Alc.alcGetProcAddress(IntPtr.Zero, "alcRenderSamplesSOFT");
            if (open == null || render == null) throw new InvalidOperationException("the loopback functions are missing");
            device = open(null);
            if (device == IntPtr.Zero) throw new InvalidOperationException("no loopback device");
            int[] attributes = [Alc.Frequency, rate, Alc.FormatChannels, Alc.Stereo, Alc.FormatType, Alc.Float, 0];
            fixed (int* a = attributes) context = Alc.alcCreateContext(device, a);
            if (context == IntPtr.Zero || Alc.alcMakeContextCurrent(context) == 0)
                throw new InvalidOperationException($"no {rate} Hz loopback context");
        }

        public void Render(float[] stereo, int frames)
        {
            fixed (float* p = stereo) render(device, p, frames);
        }

        public void Dispose()
        {
            Alc.alcMakeContextCurrent(IntPtr.Zero);
            Alc.alcDestroyContext(context);
            Alc.alcCloseDevice(device);
        }
    }

    private static class Alc
    {
        public const int Frequency = 0x1007;
        public const int FormatChannels = 0x1990;
        public const int FormatType = 0x1991;
        public const int Stereo = 0x1501;
        public const int Float = 0x1406;

        [DllImport("openal")] public static extern byte alcIsExtensionPresent(IntPtr device, [MarshalAs(UnmanagedType.LPStr)] string name);
        [DllImport("openal")] public static extern IntPtr alcGetProcAddress(IntPtr device, [MarshalAs(UnmanagedType.LPStr)] string name);
        [DllImport("openal")] public static extern IntPtr alcCreateContext(IntPtr device, int* attributes);
        [DllImport("openal")] public static extern byte alcMakeContextCurrent(IntPtr context);
        [DllImport("openal")] public static extern void alcDestroyContext(IntPtr context);
        [DllImport("openal")] public static extern byte alcCloseDevice(IntPtr device);
    }

    private static class Al
    {
        public const int FormatMono16 = 0x1101;
        public const int Pitch = 0x1003;
        public const int Looping = 0x1007;
        public const int Buffer = 0x1009;
        public const int Gain = 0x100A;
        public const int SourceState = 0x1010;
        public const int Playing = 0x1012;
        public const int BuffersProcessed = 0x1016;
        public const int SampleOffset = 0x1025;
        private const int VersionString = 0xB002;

        [DllImport("openal")] public static extern void alGenSources(int n, uint* sources);
        [DllImport("openal")] public static extern void alDeleteSources(int n, uint* sources);
        [DllImport("openal")] public static extern void alGenBuffers(int n, uint* buffers);
        [DllImport("openal")] public static extern void alDeleteBuffers(int n, uint* buffers);
        [DllImport("openal")] public static extern void alBufferData(uint buffer, int format, void* data, int size, int rate);
        [DllImport("openal")] public static extern void alSourcei(uint source, int param, int value);
        [DllImport("openal")] public static extern void alSourcef(uint source, int param, float value);
        [DllImport("openal")] public static extern void alGetSourcei(uint source, int param, int* value);
        [DllImport("openal")] public static extern void alSourcePlay(uint source);
        [DllImport("openal")] public static extern void alSourceStop(uint source);
        [DllImport("openal")] public static extern void alSourceQueueBuffers(uint source, int n, uint* buffers);
        [DllImport("openal")] public static extern void alSourceUnqueueBuffers(uint source, int n, uint* buffers);
        [DllImport("openal")] private static extern int alGetError();
        [DllImport("openal")] private static extern IntPtr alGetString(int param);

        public static string Version() => Marshal.PtrToStringAnsi(alGetString(VersionString)) ?? "?";

        public static uint GenSource()
        {
            uint s;
            alGenSources(1, &s);
            Check("make a source");
            return s;
        }

        public static uint GenBuffer()
        {
            uint b;
            alGenBuffers(1, &b);
            Check("make a buffer");
            return b;
        }

        /// <summary>Top speed, and a gain that keeps the sum of a full field in range.</summary>
        public static void Configure(uint source)
        {
            alSourcef(source, Pitch, TopSpeed);
            alSourcef(source, Gain, 1f / VoicesAtOnce);
        }

        public static int State(uint source)
        {
            int state;
            alGetSourcei(source, SourceState, &state);
            return state;
        }

        public static void Check(string what)
        {
            var e = alGetError();
            if (e != 0) throw new InvalidOperationException($"OpenAL error 0x{e:x} while trying to {what}");
        }
    }
}
