using DogPatrol.Desktop.Audio;

namespace DogPatrol.Desktop.Tests.Audio;

public class PlaybackPaceTests
{
    [Theory]
    // Sound cards: a second of 44.1, 48 or 192 kHz, plus the buffer filled ahead at the start.
    [InlineData(44_100 + 4_410, 1.0, false)]
    [InlineData(48_000 * 2, 2.0, false)]
    [InlineData(192_000 + 19_200, 1.0, false)]
    // A device the main thread could not keep fed took less than real time.
    [InlineData(1_000, 1.0, false)]
    // The null device measured here took 280 million frames a second.
    [InlineData(280_000_000, 1.0, true)]
    // Just past the bound, over a longer watch.
    [InlineData(4 * 192_000 * 3 + 3, 3.0, true)]
    // Nothing measured yet judges nothing.
    [InlineData(1_000_000, 0.0, false)]
    public void OnlyADeviceWithoutAClockTakesFarMoreThanRealTime(long frames, double seconds, bool unclocked) =>
        Assert.Equal(unclocked, AudioOutput.TakesMoreThanRealTime(frames, seconds));
}
