/*
 * Checks the soft limiter's curve: inputs under the knee come back exactly equal, louder ones stay
 * between LimitKnee and LimitCeiling, and a negative peak mirrors its positive twin.
 */
using Quenbor.Engine.Audio;

namespace Quenbor.Tests.Audio;

public sealed class MixLimiterTests
{
    [Theory]
    [InlineData(0.3f)]
    [InlineData(-0.69f)]
    public void The_mix_below_the_knee_passes_untouched(float x) => Assert.Equal(x, RaylibAudioBackend.SoftLimit(x));

    [Fact]
    public void Peaks_above_the_knee_are_rounded_off_below_full_scale_and_keep_their_order_and_sign()
    {
        float[] inputs = [0.75f, 0.85f, 1f, 1.4f, 2f];
        var outputs = inputs.Select(RaylibAudioBackend.SoftLimit).ToArray();
        Assert.All(outputs, y => Assert.InRange(y, RaylibAudioBackend.LimitKnee, RaylibAudioBackend.LimitCeiling));
        Assert.InRange(RaylibAudioBackend.SoftLimit(8f), RaylibAudioBackend.LimitKnee, RaylibAudioBackend.LimitCeiling);
        // Pairs each output with the next; strict growth means no two of these peaks collapse into
        // one value.
        Assert.True(outputs.Zip(outputs.Skip(1)).All(p => p.Second > p.First));
        Assert.Equal(-outputs[3], RaylibAudioBackend.SoftLimit(-1.4f));
    }
}
