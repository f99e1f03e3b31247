using DogPatrol.Engine;

namespace DogPatrol.Desktop.Bench;

/// <summary>
/// The benchmark's network: none, except while <see cref="Holding"/>, when the network seems up and every
/// download stays unanswered, so the consent gate keeps its loading spinner turning for as long as it is measured.
/// </summary>
internal sealed class NoticeHold : IHttpService
{
    private readonly IHttpService? _inner;

    public NoticeHold(IHttpService? inner) => _inner = inner;

    public bool Holding { get; set; }

    public NetworkReachability Reachability => Holding ? NetworkReachability.ViaLocalNetwork : NetworkReachability.NotReachable;

    public HttpRequest Get(string url)
    {
        if (Holding) return new HttpRequest(url);
        if (_inner is not null) return _inner.Get(url);
        var r = new HttpRequest(url);
        r.Complete("", "no network service");
        return r;
    }

    /// <summary>Puts the hold between the game and its network.</summary>
    public static NoticeHold Install(PlatformServices platform)
    {
        var hold = new NoticeHold(platform.Http);
        platform.Http = hold;
        platform.ReachabilitySource = () => hold.Reachability;
        return hold;
    }
}
