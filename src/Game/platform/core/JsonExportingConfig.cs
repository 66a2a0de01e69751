using Quillmoor.Platform.RemoteConfig;

namespace Quillmoor.Platform.Utils
{
    /// <summary>Base of the configuration assets whose content is one configuration object.</summary>
    public abstract class IJsonExportingConfig
    {
    }

    /// <summary>A configuration asset holding one configuration object of type T (kept in its <c>config</c> field).</summary>
    public abstract class JsonExportingConfig<T> : IJsonExportingConfig
    {
        public abstract T JsonObject { get; set; }
    }
}

namespace Quillmoor.Platform.RemoteConfig.Utils
{
    using Quillmoor.Platform.Utils;

    /// <summary>
    /// A configuration asset whose object may be replaced by the remote configuration under <see cref="RemoteKey"/>;
    /// <see cref="Config"/> is the remote value, or the asset's own object when there is none.
    /// </summary>
    public abstract class RemoteConfigAsset<T> : JsonExportingConfig<T>
    {
        public abstract string RemoteKey { get; }

        public abstract T AssetConfig { get; }

        public T Config => RemoteConfigService.GetJsonObject(RemoteKey, AssetConfig);
    }
}
