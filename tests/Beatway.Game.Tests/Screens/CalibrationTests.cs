using Beatway.Engine;

namespace Beatway.Game.Tests;

public class CalibrationTests
{
    // Taps on clicks every `period` s from 0.8 s, each `offset` ms late give or take up to `jitter` ms
    // (uniform, seeded), with `strays` taps thrown in half a period off.
    [Theory]
    [InlineData(0, 0, 0.6, 16, 0)]
    [InlineData(35, 20, 0.6, 20, 0)]
    [InlineData(-40, 25, 0.6, 24, 0)]
    [InlineData(120, 30, 0.6, 16, 2)]
    [InlineData(280, 15, 0.6, 20, 0)]   // near half a period late: not mistaken for 320 ms early
    [InlineData(-285, 10, 0.6, 20, 0)]
    [InlineData(12, 40, 0.5, 40, 3)]
    public void The_proposal_is_within_two_ms_of_the_taps_true_offset(int offset, int jitter, double period, int taps, int strays)
    {
        var rng = new RandomSource(offset * 31 + taps);
        var calibration = new OffsetCalibration(period, 0.8);
        for (int k = 0; k < taps; k++)
            calibration.Tap(0.8 + k * period + (offset + rng.Range(-jitter, jitter)) / 1000.0);
        for (int s = 0; s < strays; s++) calibration.Tap(0.8 + (s + 3.5) * period);

        var proposal = calibration.Propose();

        Assert.NotNull(proposal);
        Assert.InRange(proposal.Value.OffsetMs, offset - 2, offset + 2);
        Assert.Equal(taps + strays, proposal.Value.Taps);
        // Uniform jitter of ±j has a standard deviation of j / √3; the spread stands for it.
        Assert.InRange(proposal.Value.SpreadMs, 0, Math.Max(3, jitter));
    }

    [Fact]
    public void Fewer_than_sixteen_taps_propose_nothing_and_taps_before_the_clicks_do_not_count()
    {
        var calibration = new OffsetCalibration(0.6, 0.8);
        Assert.False(calibration.Tap(0.1));
        for (int k = 0; k < OffsetCalibration.MinTaps - 1; k++) Assert.True(calibration.Tap(0.8 + k * 0.6));
        Assert.Null(calibration.Propose());
        calibration.Tap(0.8 + 15 * 0.6);
        Assert.Equal(0, calibration.Propose()!.Value.OffsetMs);
    }
}
