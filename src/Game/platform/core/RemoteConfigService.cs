using Quillmoor.Engine;

namespace Quillmoor.Platform.RemoteConfig
{
    /// <summary>
    /// The remote configuration hook. No remote source is attached: every lookup answers with the built-in
    /// value it was given (the very object, not a copy), and nothing is ever fetched or activated.
    /// </summary>
    public static class RemoteConfigService
    {
        public static bool IsInitialized => true;

        public static void FetchAsync()
        {
        }

        /// <summary>Makes fetched values current; nothing was fetched, so a given callback hears false at once.</summary>
        public static void ActivateFetched(Action<bool>? callback, bool allowAsync)
        {
            callback?.Invoke(false);
        }

        public static void SetDefaults(IDictionary<string, object>? defaults)
        {
        }

        public static T GetJsonObject<T>(string key, T defaultObj) => defaultObj;

        public static string GetStringValue(string key, string defaultValue) => defaultValue;

        public static long GetLongValue(string key, long defaultValue) => defaultValue;

        public static int GetIntValue(string key, int defaultValue) => defaultValue;

        public static double GetDoubleValue(string key, double defaultValue) => defaultValue;

        public static bool GetBoolValue(string key, bool defaultValue) => defaultValue;
    }
}

namespace Quillmoor.Platform.FirebaseUtils
{
    public enum InitState
    {
        Initializing = 0,
        Initialized = 1,
        InitializeFailed = 2,
    }

    /// <summary>
    /// The start gate of a remote backend: callbacks given while it is initialising wait for the state to
    /// change and then hear whether it succeeded. Nothing in the game starts it.
    /// </summary>
    public sealed class FirebaseAppInitializer
    {
        private static FirebaseAppInitializer? instance;
        private readonly List<Action<bool>> waiting = [];
        private InitState state = InitState.Initializing;

        static FirebaseAppInitializer()
        {
            EngineReset.Register(static () => instance = null);
        }

        public static FirebaseAppInitializer Instance => instance ??= new FirebaseAppInitializer();

        public static bool IsInitialized => Instance.State == InitState.Initialized;

        public static bool IsAppInitialized => IsInitialized;

        public InitState State
        {
            get => state;
            set
            {
                if (state == value)
                {
                    return;
                }

                state = value;
                var success = value == InitState.Initialized;
                var queued = waiting.ToArray();
                waiting.Clear();
                foreach (var callback in queued)
                {
                    callback(success);
                }
            }
        }

        public static void InitWithCallback(Action<bool>? callback)
        {
            if (callback is null)
            {
                return;
            }

            var gate = Instance;
            if (gate.state != InitState.Initializing)
            {
                callback(gate.state == InitState.Initialized);
                return;
            }

            gate.waiting.Add(callback);
        }

        public static void Init(Action<bool>? callback)
        {
        }

        public static void Init(bool allowFixDependency)
        {
        }
    }
}
