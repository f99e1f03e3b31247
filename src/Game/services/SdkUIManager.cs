using DogPatrol.Engine;

namespace QZ;

/// <summary>
/// The publisher panel: the customer-service e-mail in a label and the more-games button,
/// shown only on the OPPO channel. Both follow the SDK's answers every time the panel is shown.
/// </summary>
public sealed class SdkUIManager : Script
{
    public UIText kefuTxt = null!;
    public GameObject moreGame = null!;

    protected override void OnEnabled() => Refresh();

    protected override void Started() => Refresh();

    public void showPrivacy() => Sdk.showPrivacy(this);

    public void showMoreGame() => Sdk.showMoreGame(this);

    private void Refresh()
    {
        kefuTxt.Text = Sdk.getServiceEmail(this);
        moreGame.SetActive(Sdk.getChannel(this) == Channel.OPPO);
    }
}
