using Quenbor.Foundation;
using Quenbor.Platform.Hosting;
using Quenbor.Platform.Render;
using Quenbor.Scenes;

namespace Quenbor.Tests.Foundation;

public class LogoTests
{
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
        host.engine.scenes.sceneLoaded += name => loads.Add((name, host.engine.time.frameCount));
        host.engine.LoadSceneNow(GameScenes.Logo);

        host.RunSeconds(seconds + 0.5f);
        int clipFrames = (int)MathF.Ceiling(seconds / HeadlessHost.FrameSeconds);
        var first = Assert.Single(loads, l => l.scene == GameScenes.First);
        Assert.InRange(first.frame, clipFrames, clipFrames + 1);
    }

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
}
