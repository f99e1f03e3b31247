using DogPatrol.Desktop.Bench;

namespace DogPatrol.Desktop.Tests.Bench;

public sealed class IdleCpuBenchTests
{
    [Theory]
    // Processor seconds of all threads over wall seconds, as a share of one core: several busy threads exceed 100.
    [InlineData(0.25, 5, "bench: idle-cpu=5.0")]
    [InlineData(0.031, 5, "bench: idle-cpu=0.6")]
    [InlineData(13, 5, "bench: idle-cpu=260.0")]
    [InlineData(1, 0, "bench: idle-cpu=0.0")]
    public void TheLineGivesTheShareOfOneCore(double processorSeconds, double wallSeconds, string line) =>
        Assert.Equal(line, IdleCpuBench.Line(IdleCpuBench.Percent(TimeSpan.FromSeconds(processorSeconds), TimeSpan.FromSeconds(wallSeconds))));
}
