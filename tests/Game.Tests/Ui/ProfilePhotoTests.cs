/*
 * Checks profile photos end to end: a loopback web server serves one small PNG, fake social
 * networks hand out profiles pointing at it, and scripted presses open the panels that show them.
 * Each test opens a hidden window for the textures, starts the server, sets SocialNetworks.Factory
 * and only then starts the scene, so that the views find the fake networks. Downloads run in real
 * time, so UntilArrived alternates frames with short sleeps until the views report success or
 * failure. A loaded photo must have become a texture of the served size; one that failed must keep
 * its placeholder.
 */
using System.Diagnostics;
using Quillmoor.Engine;
using Quillmoor.Engine.Imaging;
using Quillmoor.Engine.Platform;
using Quillmoor.Game.Tests.Delivery;
using Quillmoor.Game.Tests.Robot;
using Quillmoor.Main.UI;
using Quillmoor.Platform.Social;
using Quillmoor.Platform.Utils;

namespace Quillmoor.Game.Tests.Ui;

/// <summary>A test that needs a graphics context (pictures become textures): skipped, visibly, where no display answers.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit skips a test whose Skip is not null, so the reason is set only when no display
    /// answers; otherwise it stays null and the test runs.
    /// </summary>
    public DisplayFactAttribute()
    {
        if (!WindowSystem.HasDisplay(out var reason))
        {
            Skip = "needs a display (run under xvfb-run): " + reason;
        }
    }
}

/// <summary>
/// Profile photos fetched from their web address, reached by hand: the player's photo on the settings' account
/// panel and the friends' photos in the invite list, served by a web server on the loopback address.
/// </summary>
public sealed class ProfilePhotoTests : MainSceneRobotTestBase
{
    /// <summary>
    /// Width and height differ, so a picture decoded with its sides swapped would fail the size
    /// check.
    /// </summary>
    private const int PHOTO_WIDTH = 6;
    private const int PHOTO_HEIGHT = 4;

    /// <summary>A web server with one small photo, "photo.png"; every other path answers 404.</summary>
    private static LoopbackServer ServePhoto()
    {
        var server = new LoopbackServer();
        server.Files["photo.png"] = new Raster(PHOTO_WIDTH, PHOTO_HEIGHT, Color.Hex("#3F86D6")).ToPng();
        return server;
    }

    private static SocialUserProfile Profile(string id, string name, string photo) =>
        new(id, name, "Test", Gender.Unknown, photo, string.Empty, string.Empty, string.Empty, 0, new AgeRange(0, 99));

    /// <summary>Runs frames until the condition holds or <paramref name="seconds"/> of wall time have passed (a download takes its time).</summary>
    private bool UntilArrived(Func<bool> done, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        // The condition is tested before the clock, so one that already holds returns true without
        // running a frame, and the limit is only looked at after a failed check.
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
            {
                return false;
            }

            // The frame lets the scene take in what has arrived; the sleep yields the processor to
            // the download and keeps the loop from spinning.
            Hand.Frames();
            Thread.Sleep(2);
        }

        return true;
    }

    private static void ArrivedAsTexture(RemoteImageView view)
    {
        var texture = view.loadedView.image!.Texture;
        Assert.NotNull(texture);
        Assert.Equal((PHOTO_WIDTH, PHOTO_HEIGHT), (texture!.Width, texture.Height));
    }

    /// <summary>
    /// A failed view is judged by two signs, the sprite's state and the missing texture, so a
    /// picture left in the image would not pass.
    /// </summary>
    private static void KeptPlaceholder(RemoteImageView view)
    {
        Assert.Equal(RemoteSpriteState.LoadFailed, view.RemoteSprite!.State);
        Assert.Null(view.loadedView.image!.Texture);
    }

    private SettingsViewController OpenSettings()
    {
        StartScene();
        Hand.Press("Settings");
        var settings = SceneObject.FindFirst<SettingsViewController>()!;
        Shown(settings);
        return settings;
    }

    [DisplayFact]
    public void The_players_photo_arrives_on_the_settings_account_panel_and_one_that_cannot_be_had_leaves_the_placeholder()
    {
        using var window = WindowSystem.Open(Host, new WindowSettings { Width = 320, Height = 200, VSync = false, Hidden = true, Resizable = false })!;
        using var server = ServePhoto();
        var vk = new PhotoNetwork(Profile("vk-1", "Ivan", server.Root + "photo.png"), []);
        // The server holds no missing.png, so this address answers 404 and drives the failure
        // path.
        var facebook = new PhotoNetwork(Profile("fb-1", "Ada", server.Root + "missing.png"), []);
        // Every type but Facebook gets the VKontakte fake, so any other network the scene asks for
        // has an answer too.
        SocialNetworks.Factory = (type, _) => type == SocialNetworkType.Facebook ? facebook : vk;

        var settings = OpenSettings();
        var vkPhoto = settings.vkontakteView!.userProfileView!.photo!;
        var facebookPhoto = settings.facebookView!.userProfileView!.photo!;
        // Both outcomes are awaited together. The message is evaluated after UntilArrived returns,
        // so it reports the states at the time of giving up.
        Assert.True(UntilArrived(() => vkPhoto.RemoteSprite?.State == RemoteSpriteState.Completed && facebookPhoto.RemoteSprite?.State == RemoteSpriteState.LoadFailed),
            "the photos never arrived: " + vkPhoto.RemoteSprite?.State + ", " + facebookPhoto.RemoteSprite?.State);

        ArrivedAsTexture(vkPhoto);
        KeptPlaceholder(facebookPhoto);
        Assert.Contains("photo.png", server.Requests);
    }

    [DisplayFact]
    public void Friends_photos_arrive_in_the_invite_list_and_a_missing_or_local_one_keeps_the_friends_initial()
    {
        using var window = WindowSystem.Open(Host, new WindowSettings { Width = 320, Height = 200, VSync = false, Hidden = true, Resizable = false })!;
        using var server = ServePhoto();
        // One friend for each case: a photo that loads, one answered with 404, and a file address,
        // which must not be loaded and must leave a line in the log.
        var friends = new List<SocialUserProfile>
        {
            Profile("f0", "Olga", server.Root + "photo.png"),
            Profile("f1", "Pavel", server.Root + "missing.png"),
            Profile("f2", "Greta", "file:///etc/hostname"),
        };
        var vk = new PhotoNetwork(null, friends);
        SocialNetworks.Factory = (_, _) => vk;

        var settings = OpenSettings();
        // The path picks the VKontakte panel's button, since the name alone does not say which
        // network it belongs to.
        Hand.Press(Hand.Controls().First(c => c.Name == "InviteFriends" && c.Path.Contains("VKontakte", StringComparison.Ordinal)));
        var invite = SceneObject.FindFirst<InviteFriendsViewController>()!;
        Shown(invite);
        // Cells are counted before their views are checked: a cell can exist with View still null,
        // and the casts below need all three.
        Assert.True(Hand.Until(() => invite.Cells.Count == 3 && invite.Cells.All(c => c.View is not null), 100), "the list never showed its three friends");
        var photos = invite.Cells.Select(c => ((InviteFriendView)c.View!).userProfileView!.photo!).ToList();
        Assert.True(UntilArrived(() => photos.All(p => p.RemoteSprite?.State is RemoteSpriteState.Completed or RemoteSpriteState.LoadFailed)),
            "the photos never arrived: " + string.Join(", ", photos.Select(p => p.RemoteSprite?.State)));

        ArrivedAsTexture(photos[0]);
        Assert.False(photos[0].loadFailedView.rootView!.ActiveSelf);
        foreach (var placeholder in photos.Skip(1))
        {
            KeptPlaceholder(placeholder);
            Assert.True(placeholder.loadFailedView.rootView!.ActiveSelf);
        }

        // Cell order follows the friends list, so index 2 is Greta and the initial is G.
        Assert.Equal("G", ((InviteFriendView)invite.Cells[2].View!).initialLabel!.Text);
        Assert.Contains(LogLines.Lines, l => l.Message.Contains("photo of profile 'f2' is not loaded", StringComparison.Ordinal));
    }

    /// <summary>A network with the player's profile and friends to invite; its own invitation fails, so the game's list opens.</summary>
    private sealed class PhotoNetwork(SocialUserProfile? profile, List<SocialUserProfile> friends) : ISocialNetwork
    {
        public LoginPermissions? DefaultLoginPermissions => null;

        public SocialUserProfile? UserProfile => profile;

        public string AccessToken => string.Empty;

        /// <summary>
        /// The callback runs before the method returns, here and in the other requests, so each one
        /// is settled within the caller's own call.
        /// </summary>
        public void SilentLogin(Action<SocialNetworkRequestResult>? callback) => callback?.Invoke(SocialNetworkRequestResult.Complete());

        public void Logout()
        {
        }

        public void GetUserProfile(Action<SocialNetworkRequestResult, SocialUserProfile?>? callback) => callback?.Invoke(SocialNetworkRequestResult.Complete(), profile);

        public void GetFriendsToInvite(Action<SocialNetworkRequestResult, List<SocialUserProfile>?>? callback) => callback?.Invoke(SocialNetworkRequestResult.Complete(), friends);

        public void InviteFriend(string friendId, string message, string title, Action<SocialNetworkRequestResult>? callback) => callback?.Invoke(SocialNetworkRequestResult.Complete());

        public void InviteFriends(string message, string title, Action<SocialNetworkRequestResult, List<string>?>? callback) => callback?.Invoke(SocialNetworkRequestResult.Fail("no dialog here"), null);

        public void JoinCommunity(string id, Action<SocialNetworkRequestResult>? callback) => callback?.Invoke(SocialNetworkRequestResult.Cancel());

        public void Repost(string objectId, string message, Action<SocialNetworkRequestResult>? callback) => callback?.Invoke(SocialNetworkRequestResult.Cancel());

        public void WallPost(byte[] jpegPhoto, string message, Action<SocialNetworkRequestResult>? callback) => callback?.Invoke(SocialNetworkRequestResult.Cancel());

        public void RegisterAuthDelegate(IAuthDelegate authDelegate)
        {
        }

        public void UnregisterAuthDelegate(IAuthDelegate authDelegate)
        {
        }
    }
}
