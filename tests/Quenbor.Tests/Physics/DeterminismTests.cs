using Quenbor.Engine;
using Quenbor.TestChild;
using Quenbor.Tests.Support;

namespace Quenbor.Tests.Physics;

/// <summary>
/// The same seed gives the same simulation, bit for bit, whatever the frame rate and whatever the processor: physics
/// runs on its own fixed steps, and nothing it depends on rounds differently with other instructions. A stored hash
/// of a pile's state locks the simulation in; a change to the physics or its clock shows here first.
/// </summary>
public class DeterminismTests
{
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void Ten_seconds_of_a_seeded_pile_give_the_stored_state_at_any_frame_rate(int hertz)
    {
        Assert.Equal($"{SeededPile.StoredHash:x16}", $"{SeededPile.Run(hertz):x16}");
    }

    /// <summary>The runtime's switches that take away instruction sets, as on a processor without them.</summary>
    public static readonly (string variable, string value)[] Switches =
        [("DOTNET_EnableAVX512F", "0"), ("DOTNET_EnableAVX2", "0"), ("DOTNET_EnableHWIntrinsic", "0")];

    public static TheoryData<string, string> InstructionSets()
    {
        var data = new TheoryData<string, string>();
        foreach (var (variable, value) in Switches) data.Add(variable, value);
        return data;
    }

    [Theory]
    [MemberData(nameof(InstructionSets))]
    public void The_seeded_pile_gives_the_stored_state_without_an_instruction_set(string variable, string value)
    {
        var (code, output, errors) = ChildProcess.Run("dotnet", new Dictionary<string, string> { [variable] = value }, TimeSpan.FromMinutes(2),
            Path.Combine(AppContext.BaseDirectory, "Quenbor.TestChild.dll"), "physics-pile", "60");
        Assert.True(code == 0, errors);
        Assert.Equal($"{SeededPile.StoredHash:x16}", output.Trim());
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void An_hour_of_frames_keeps_game_time_and_the_fixed_clock_on_the_frames_sum(int hertz)
    {
        var engine = new GameEngine();
        float frame = 1f / hertz;
        const int Seconds = 3600;
        for (int i = 0; i < Seconds * hertz; i++) engine.RunFrame(frame, frame);

        // Added up in single precision, each frame's rounding at an hour's magnitude pulls the clock away by seconds.
        Assert.Equal(Seconds, engine.time.time, 0.001f);
        Assert.Equal(Seconds, engine.time.fixedTime, 0.001f);
    }

    [Fact]
    public void Another_seed_gives_another_state()
    {
        Assert.NotEqual(SeededPile.Run(60, seed: 7), SeededPile.Run(60, seed: 8));
    }
}
