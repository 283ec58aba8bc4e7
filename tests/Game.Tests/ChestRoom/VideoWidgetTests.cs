/*
 * Tests three video-related widgets on hand-built scenes, without booting the game. The tests set
 * the state of the static MavrinSdk themselves, then check either at once, where a widget reacts
 * to a notification, or after running some seconds, where it needs time to look again. The failure
 * view needs no SDK state: its random draw is replaced by a fixed number.
 */
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Internal;
using MavrinPackages;
using MavrinPackages.Tech.Buttons;
using MavrinPackages.Tech.VideoButtons;

namespace Corvane.Kerfuzz.Tests.ChestRoom;

/// The video availability dock, the loading icon and the failure view, on a small scene with the SDK stand-in.
public sealed class VideoWidgetTests : IDisposable
{
    readonly EngineHost _host = new();
    public void Dispose() => _host.Dispose();

    (RVLoadingSprite Sprite, Button Button, Image Image) LoadingIcon()
    {
        // Filled in by the scene callback below, since the components exist only once the scene is
        // built.
        RVLoadingSprite sprite = null!;
        Button button = null!;
        Image image = null!;
        _host.LoadScene(s =>
        {
            var o = s.Create("Video Button");
            button = o.AddComponent<Button>();
            image = o.AddComponent<Image>();
            // The camera is the sprite the icon has to return to when a video loads, so it is in
            // place before the loading component is added.
            image.Sprite = SpriteAtlas.Get("VideoCamera");
            sprite = o.AddComponent<RVLoadingSprite>();
            sprite.LoadingSprite = SpriteAtlas.Get("Refresh");
            // Lets the loading icon switch the button's Interactable along with its spinning.
            sprite.HandleInteractivity = true;
        });
        // Gives the component time to find that no video is loaded and start spinning.
        _host.RunSeconds(0.3f);
        return (sprite, button, image);
    }

    [Fact]
    public void Without_a_loaded_video_the_icon_spins_and_the_button_takes_no_taps_until_a_video_loads()
    {
        MavrinSdk.FinishInitialization();
        var (sprite, button, image) = LoadingIcon();
        Assert.True(sprite.IsSpinning);
        Assert.False(button.Interactable);
        Assert.Equal("Refresh", image.Sprite?.Name);
        Assert.True(sprite.IsSubscribed);

        // A "not loaded" notification changes nothing: still spinning, still waiting.
        sprite.OnRVReady(false);
        Assert.True(sprite.IsSpinning);
        Assert.True(sprite.IsSubscribed);

        // Goes through the SDK's subscription, unlike the direct call above, and takes effect
        // within the call: no frame runs before the checks.
        MavrinSdk.SetRewardedLoaded(true);
        Assert.False(sprite.IsSpinning);
        Assert.True(button.Interactable);
        Assert.Equal("VideoCamera", image.Sprite?.Name);
        Assert.False(sprite.IsSubscribed);
        // Spinning turns the image, so the camera would stay tilted if the rotation were not put
        // back.
        Assert.Equal(Quaternion0, image.Transform.LocalRotation);
    }

    /// <summary>
    /// The identity rotation, no turn at all, and not a quaternion of four zeros.
    /// </summary>
    static readonly System.Numerics.Quaternion Quaternion0 = System.Numerics.Quaternion.Identity;

    [Fact]
    public void Put_away_while_waiting_the_icon_leaves_the_SDK_once_and_for_all()
    {
        MavrinSdk.FinishInitialization();
        var (sprite, _, _) = LoadingIcon();
        // Taken while the icon is subscribed, so leaving must lower it by exactly one.
        int subscribed = MavrinSdk.SubscriberCount;
        sprite.SceneObject.SetActive(false);
        Assert.False(sprite.IsSubscribed);
        Assert.Equal(subscribed - 1, MavrinSdk.SubscriberCount);
        Assert.False(sprite.IsSpinning);
        // A second round of showing and hiding must end at the same count: no subscription left
        // behind and none removed twice.
        sprite.SceneObject.SetActive(true);
        sprite.SceneObject.SetActive(false);
        Assert.Equal(subscribed - 1, MavrinSdk.SubscriberCount);
    }

    [Fact]
    public void The_dock_shows_only_while_a_video_is_available()
    {
        SceneObject dock = null!;
        _host.LoadScene(s =>
        {
            var o = s.Create("Holder");
            dock = o.CreateChild("Dock");
            // The refresher sits on the parent, so switching the dock off does not switch off the
            // component that has to bring it back.
            o.AddComponent<RVAvailabilityRefresher>().RVDock = dock;
        });
        _host.RunFrames(2);
        Assert.False(dock.ActiveSelf);
        MavrinSdk.FinishInitialization();
        MavrinSdk.SetRewardedLoaded(true);
        // The dock does not follow the SDK at once; 2.2 seconds leave the refresher time to look
        // again.
        _host.RunSeconds(2.2f);
        Assert.True(dock.ActiveSelf);
        MavrinSdk.SetRewardedLoaded(false);
        _host.RunSeconds(2.2f);
        Assert.False(dock.ActiveSelf);
    }

    /// <summary>
    /// The two draws sit on either side of the limit: 0.5 itself already gives the revive, 0.49
    /// still gives the skip.
    /// </summary>
    [Theory]
    [InlineData(0.5, FailureView.ReviveState)]
    [InlineData(0.49, FailureView.SkipLevelState)]
    public void The_failure_view_offers_a_revive_or_a_skip_by_its_draw_even_without_an_icon(double draw, string state)
    {
        FailureView view = null!;
        _host.LoadScene(s =>
        {
            var o = new SceneObject("Failure", new RectTransform(), s);
            // Kept inactive while the parts are added and wired, so the view first becomes active
            // with its group, hub and draw in place.
            o.SetActive(false);
            var hub = o.AddComponent<ButtonHub>();
            foreach (var name in new[] { FailureView.ReviveState, FailureView.SkipLevelState })
            {
                var b = o.CreateChild(name).AddComponent<ButtonStandard>();
                // Starts hidden, so finding it active at the end proves that Show switched it on.
                b.SceneObject.SetActive(false);
                hub.states.Add(new State { name = name, buttonHandlers = { b } });
            }
            view = o.AddComponent<FailureView>();
            view.m_Group = o.AddComponent<CanvasGroup>();
            view.buttonHub = hub;
            view.random = () => draw;
            o.SetActive(true);
        });
        _host.RunFrame();
        view.Show("test");
        Assert.Equal(state, view.buttonHub!.curState?.name);
        Assert.True(view.buttonHub.curState!.buttonHandlers[0]!.SceneObject.ActiveSelf);
    }
}
