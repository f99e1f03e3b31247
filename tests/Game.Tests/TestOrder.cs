// The game keeps a few values for a whole run of the app (stars, the ad manager, the consent gate's flag), and
// every fixture starts a fresh run by resetting them; so the game's tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
