namespace DogPatrol.Engine.Tests.Support;

/// <summary>
/// A script that writes every hook call into the journal as "Label.Hook".
/// <see cref="Act"/> runs after the line is written, so a test can act from inside any hook.
/// </summary>
public class Rec : Script
{
    public Journal J = null!;
    public string? Label;
    public Action<Rec, string>? Act;

    public string L => Label ?? Name;

    public GameTime Clock => Runtime.Time;

    public void Note(string what) => J.Add($"{L}.{what}");

    private void Hook(string hook)
    {
        Note(hook);
        Act?.Invoke(this, hook);
    }

    protected internal override void Created() => Hook("Created");
    protected internal override void OnEnabled() => Hook("OnEnabled");
    protected internal override void OnDisabled() => Hook("OnDisabled");
    protected internal override void Started() => Hook("Started");
    protected internal override void EveryFrame() => Hook("EveryFrame");
    protected internal override void AfterEveryFrame() => Hook("AfterEveryFrame");
    protected internal override void AppQuit() => Hook("AppQuit");
    protected internal override void FocusLost() => Hook("FocusLost");

    protected internal override void TriggerEnter(TriggerContact contact)
    {
        Note($"TriggerEnter:{contact.Name}:{contact.Tag}");
        Act?.Invoke(this, "TriggerEnter");
    }

    protected internal override void TriggerLeave(TriggerContact contact)
    {
        Note($"TriggerLeave:{contact.Name}:{contact.Tag}");
        Act?.Invoke(this, "TriggerLeave");
    }

    // Targets of delayed calls, messages and button bindings.
    public void Ping() => Note("Ping");
    public void Pong() => Note("Pong");
    private void Secret() => Note("Secret");
    public void Pick(int n) => Note($"Pick{n}");
    public void Boom() => throw new InvalidOperationException("boom");

    /// <summary>A routine that notes each part: "R:a", then after the wait "R:b", then "R:end".</summary>
    public IEnumerator<Wait> Waiter(double seconds, string tag = "R")
    {
        Note($"{tag}:a");
        yield return Wait.Seconds(seconds);
        Note($"{tag}:b");
        yield return Wait.Seconds(seconds);
        Note($"{tag}:end");
    }
}

public static class SceneBuilding
{
    public static Rec AddRec(this GameObject go, Journal j, string? label = null, bool enabled = true)
    {
        var r = go.AddComponent(new Rec { J = j, Label = label });
        if (!enabled) r.Enabled = false;
        return r;
    }

    public static GameObject Inactive(this GameObject go)
    {
        go.SetActive(false);
        return go;
    }
}
