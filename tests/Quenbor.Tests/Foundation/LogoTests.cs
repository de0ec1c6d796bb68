/*
 * Runs the logo scene in a headless host and checks when it gives way to the first scene and how
 * many decoded frames its clip holds meanwhile. The scene tests share one pattern: build a host
 * over a temporary folder, load the logo with LoadSceneNow, advance by fixed frames, then read the
 * active scene and the frame counter. Time therefore comes from stepped frames, not from a clock.
 * One test needs no host and only parses clip descriptions.
 */
using Quenbor.Foundation;
using Quenbor.Engine.Hosting;
using Quenbor.Engine.Render;
using Quenbor.Engine.Input;
using Quenbor.Scenes;
using Quenbor.Tests.Support;
using Quenbor.Platform.Desktop.Hosting;

namespace Quenbor.Tests.Foundation;

public class LogoTests
{
    /// <summary>
    /// The first row lasts 5 frames / 10 fps = 0.5 s. With null no description is written, and in
    /// the last row fps is text, so both expect the fallback length.
    /// </summary>
    [Theory]
    [InlineData("{\"fps\":10,\"frames\":5}", 0.5f)]
    [InlineData(null, ClipPlayer.DefaultSeconds)]
    [InlineData("{\"fps\":\"fast\",\"frames\":5}", ClipPlayer.DefaultSeconds)]
    public void The_logo_opens_the_first_scene_only_when_the_clip_ends(string? description, float seconds)
    {
        using var assets = new AssetCopy();
        if (description is not null) assets.Write("Clip/Logo.json", description);
        using var host = assets.Host();
        var loads = new List<(string scene, int frame)>();
        // Subscribed before the logo loads, so that no scene change is missed; each load is stored
        // with the frame it happened in.
        host.engine.scenes.sceneLoaded += name => loads.Add((name, host.engine.time.frameCount));
        host.engine.LoadSceneNow(GameScenes.Logo);

        // The extra half second leaves room for the change, and lets Assert.Single catch a first
        // scene that is loaded twice.
        host.RunSeconds(seconds + 0.5f);
        int clipFrames = (int)MathF.Ceiling(seconds / HeadlessHost.FrameSeconds);
        var first = Assert.Single(loads, l => l.scene == GameScenes.First);
        Assert.InRange(first.frame, clipFrames, clipFrames + 1);
    }

    /// <summary>
    /// A rate of zero, a negative count, a JSON array and malformed text are each rejected as a
    /// whole: ReadInfo returns null without throwing, and the null-conditional reads turn that into
    /// two nulls.
    /// </summary>
    [Theory]
    [InlineData("{\"fps\":24,\"frames\":60}", 24f, 60)]
    [InlineData("{\"fps\":0,\"frames\":60}", null, null)]
    [InlineData("{\"fps\":24,\"frames\":-1}", null, null)]
    [InlineData("[24, 60]", null, null)]
    [InlineData("not json", null, null)]
    public void A_clip_description_gives_its_frame_rate_and_count(string json, float? fps, int? frames)
    {
        var info = VideoClip.ReadInfo(json);
        Assert.Equal(fps, info?.fps);
        Assert.Equal(frames, info?.frames);
    }

    public static TheoryData<string, Action<HeadlessHost>> Presses => new()
    {
        { "click", h => h.Click(new System.Numerics.Vector2(100, 300)) },
        { "mapped key", h => h.Press(Key.Space) },
        { "key the game does not map, or a gamepad button", h => { h.engine.input.SetOtherPress(); h.engine.RunFrame(HeadlessHost.FrameSeconds, HeadlessHost.FrameSeconds); } },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void Any_press_skips_the_logo(string what, Action<HeadlessHost> press)
    {
        using var dir = new TempDir();
        using var host = new HeadlessHost(DesktopPlatform.Default, new HostOptions { seed = 1, dataDir = dir.path }, (e, _) => GameScenes.Register(e));
        host.engine.LoadSceneNow(GameScenes.Logo);
        // The logo plays for three frames before the press, and two more frames give the scene
        // change time to happen. The limit of 20 frames below tells a skip from a clip that simply
        // ran out.
        host.Run(3);
        press(host);
        host.Run(2);
        Assert.True(host.engine.scenes.activeScene != GameScenes.Logo, $"{what} did not skip the logo");
        Assert.True(host.engine.time.frameCount < 20, $"{what}: the logo ended after {host.engine.time.frameCount} frames");
    }

    [Fact]
    public void The_logo_holds_only_the_frames_about_to_be_shown_and_none_once_it_is_over()
    {
        using var dir = new TempDir();
        using var host = new HeadlessHost(DesktopPlatform.Default, new HostOptions { seed = 1, dataDir = dir.path }, (e, _) => GameScenes.Register(e));
        host.engine.LoadSceneNow(GameScenes.Logo);
        // Fetched while the logo is still active, because the clip is inspected again after its
        // scene has gone. One frame is already held before the first step.
        var clip = host.engine.Objects.FindObjectOfType<ClipPlayer>()!.clip!;
        Assert.Equal(1, clip.framesHeld);
        int most = 0;
        // The 600-frame cap keeps a logo that never ends from hanging the test.
        while (host.engine.scenes.activeScene == GameScenes.Logo && host.engine.time.frameCount < 600)
        {
            host.Step();
            // Checked again after the step, since that step may have left the logo and released
            // the frames.
            if (host.engine.scenes.activeScene == GameScenes.Logo) most = Math.Max(most, clip.framesHeld);
        }
        Assert.InRange(most, 1, VideoClip.DecodeAhead + 1);
        Assert.Equal(0, clip.framesHeld);
    }
}
