namespace DogPatrol.Packages.Ads;

/// <summary>An ad request: the extra key-value pairs sent with it (for example "npa" = "1" for non-personalised ads).</summary>
public sealed class AdRequest
{
    private AdRequest(Dictionary<string, string> extras) => Extras = extras;

    public IReadOnlyDictionary<string, string> Extras { get; }

    public string? Extra(string key) => Extras.TryGetValue(key, out var v) ? v : null;

    public sealed class Builder
    {
        private readonly Dictionary<string, string> _extras = new(StringComparer.Ordinal);

        public Builder AddExtra(string key, string value)
        {
            _extras[key] = value;
            return this;
        }

        public AdRequest Build() => new(new Dictionary<string, string>(_extras, StringComparer.Ordinal));
    }
}

/// <summary>A banner size in density-independent pixels; the smart banner spans the screen's width.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    public static readonly AdSize SmartBanner = new(-1, -1);
    public bool IsSmartBanner => Width < 0;
}

public enum AdPosition { Top, Bottom, Custom }

public enum AdKind { Banner, Interstitial, RewardedVideo }

public sealed class AdFailedToLoadEventArgs : EventArgs
{
    public AdFailedToLoadEventArgs(string message) => Message = message;
    public string Message { get; }
}

/// <summary>What a finished rewarded video earned.</summary>
public sealed class Reward : EventArgs
{
    public Reward(string type, double amount)
    {
        Type = type;
        Amount = amount;
    }

    public string Type { get; }
    public double Amount { get; }
}

/// <summary>One load the SDK was asked for: the kind, the unit ID and the request with its extras.</summary>
public sealed record AdLoadRecord(AdKind Kind, string UnitId, AdRequest Request, double RealTime);

/// <summary>
/// The adapter of a further ad network that the SDK mediates to. It only holds the consent it was given;
/// the test network can be told to refuse it, as a broken adapter would.
/// </summary>
public sealed class MediationAdapter
{
    internal MediationAdapter(string network) => Network = network;

    public string Network { get; }
    public bool? Consent { get; private set; }
    public int ConsentCalls { get; private set; }

    /// <summary>When set, the consent setter throws this error's message (tests of a failing adapter).</summary>
    public string? FailWith { get; set; }

    public void SetConsent(bool consent)
    {
        ConsentCalls++;
        if (FailWith is not null) throw new InvalidOperationException(FailWith);
        Consent = consent;
    }
}
