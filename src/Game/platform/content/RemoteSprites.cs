/*
 * Provides pictures that come out of asset bundles, either from a bundle described by its load
 * information or from the community bundle in use. Load sets the state to Loading and starts the
 * work; a callback then stores the picture and moves the state to Completed, or to LoadFailed when
 * the picture is null. A call during a load is ignored, while a later one loads afresh.
 */
using Quillmoor.Engine.Rendering;
using Quillmoor.Platform.AssetBundles;
using Quillmoor.Platform.QuillmoorCommunity;
using Quillmoor.Platform.Utils;

namespace Quillmoor.Main.Model;

/// <summary>A picture kept in a bundle, loaded through a bundle asset request.</summary>
public sealed class AssetBundleRemoteSprite(string assetName, AssetBundleLoadInfo bundleInfo, bool allowWebLoad, bool useQueueDownloader) : RemoteSprite
{
    private BundleAssetLoadRequest<Texture>? request;

    public string AssetName { get; } = assetName;

    public AssetBundleLoadInfo BundleInfo { get; } = bundleInfo;

    public bool AllowWebLoad { get; } = allowWebLoad;

    public bool UseQueueDownloader { get; } = useQueueDownloader;

    public override float LoadProgress => request?.Progress ?? (State == RemoteSpriteState.Completed ? 1f : 0f);

    public override void Load()
    {
        if (State == RemoteSpriteState.Loading)
        {
            return;
        }

        State = RemoteSpriteState.Loading;
        request = new BundleAssetLoadRequest<Texture>(AssetName, BundleInfo, OnLoaded, AllowWebLoad, UseQueueDownloader);
    }

    /// <summary>
    /// Only passes the wish on to the request; the state stays Loading until OnLoaded is called.
    /// </summary>
    public override void Abort() => request?.Abort();

    private void OnLoaded(Texture? sprite, string? error)
    {
        request = null;
        Sprite = sprite;
        State = sprite is not null ? RemoteSpriteState.Completed : RemoteSpriteState.LoadFailed;
    }
}

/// <summary>A game's icon from the community bundle in use.</summary>
public sealed class GameIconRemoteSprite(string? iconId) : RemoteSprite
{
    private BundleAssetLoad<Texture>? load;

    public string? IconId { get; } = iconId;

    public override float LoadProgress => load is { IsDone: false } ? load.Progress : State == RemoteSpriteState.Completed ? 1f : 0f;

    public override void Load()
    {
        if (State == RemoteSpriteState.Loading)
        {
            return;
        }

        // Must come before GetImage, which answers null during the call when there is no bundle or
        // icon name; OnImage would ignore that answer in any other state.
        State = RemoteSpriteState.Loading;
        load = Community.GetImage(IconId, OnImage);
    }

    /// <summary>
    /// Ends a running load at once as failed, with no picture. Outside a load it changes nothing,
    /// so a picture already loaded is kept.
    /// </summary>
    public override void Abort() => OnImage(null);

    private void OnImage(Texture? sprite)
    {
        // Lets only the first answer count, so a picture arriving after an abort cannot overwrite
        // the failed state.
        if (State != RemoteSpriteState.Loading)
        {
            return;
        }

        load?.Detach();
        load = null;
        Sprite = sprite;
        State = sprite is not null ? RemoteSpriteState.Completed : RemoteSpriteState.LoadFailed;
    }
}
