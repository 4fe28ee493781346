using Throng.Engine.Sdk;

namespace Throng.Game.Services;

/// <summary>Bridges to the platform's native side.</summary>
public static class SDK
{
    /// <summary>
    /// Device vibration through the platform class "com.vokt.Misc.MiscHelp": durations go over in milliseconds,
    /// single vibrations are rate-limited on the game clock. The state is the calling runtime's.
    /// </summary>
    public static class Misc
    {
        public const string ClassName = "com.vokt.Misc.MiscHelp";
        public const string NotFound = "com.vokt.Misc.MiscHlpe don`t find!";

        sealed class State
        {
            public INativeClass? handle;
            public float nextTime;
            public float cd;
            // The contact tick calls with the same duration many times a second: its argument is boxed once.
            public readonly object[] oneArg = new object[1];
            public readonly Dictionary<long, object> boxed = [];
        }

        static State Current => Runtime.Current.GetService<State>();

        /// <summary>Earliest game time at which the next single vibration may start.</summary>
        public static float nextTime => Current.nextTime;

        /// <summary>Duration of the last single vibration started.</summary>
        public static float cd => Current.cd;

        /// <summary>The platform class, looked up on first use and kept; logs and fails when there is none.</summary>
        public static INativeClass MiscHlpe
        {
            get
            {
                var state = Current;
                if (state.handle is { } h) return h;
                state.handle = Runtime.Current.GetService<NativeBridge>().FindClass(ClassName);
                if (state.handle is { } found) return found;
                Log.Error(NotFound, "native");
                throw new InvalidOperationException(NotFound);
            }
        }

        /// <summary>Vibrates for t seconds unless the last single vibration has not run out yet.</summary>
        public static void Vibrator(float t)
        {
            var state = Current;
            var now = Time.Seconds;
            if (now < state.nextTime) return;
            state.cd = t;
            state.nextTime = now + t;
            var ms = (long)(t * 1000f);
            if (!state.boxed.TryGetValue(ms, out var arg)) state.boxed[ms] = arg = ms;
            state.oneArg[0] = arg;
            MiscHlpe.CallStatic("Vibrator", state.oneArg);
        }

        /// <summary>A pattern of durations in seconds; fewer than two does nothing.</summary>
        public static void ContinueVibrator(float[]? t, int loop)
        {
            if (t is null || t.Length < 2) return;
            var ms = new long[t.Length];
            for (var i = 0; i < t.Length; i++) ms[i] = (long)(t[i] * 1000f);
            MiscHlpe.CallStatic("ContinueVibrator", ms, loop);
        }

        public static void CancelVibrator() => MiscHlpe.CallStatic("CancelVibrator");
    }
}
